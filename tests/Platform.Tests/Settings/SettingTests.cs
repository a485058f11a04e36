/*
 * Covers the game settings from JSON text to their effect on the engine. Setting holds the stored
 * fields, derives URLs and labels from them and converts to and from JSON. GameSetting.Set copies
 * such a record into the one active record and applies log filter, quality and frame rate.
 * SettingOverrides takes member=value assignments, checks them when they are set and later merges
 * them into a JSON document before Setting.FromJson reads it. The tests therefore often chain Set,
 * Apply and FromJson in that order.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Platform.Settings;
using TestSupport;

namespace Platform.Tests.Settings;

[EngineThread]
public sealed class SettingTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// The braces in '{cdn}' are ordinary text that must come through the URL properties unchanged.
    /// Members not set here, such as gameName, keep their creation defaults, and some tests rely on
    /// that.
    /// </summary>
    private static Setting Example(int code = 12) => new()
    {
        appName = "game",
        appLabel = "cn",
        appType = "mobile",
        platform = "Android",
        appVersionCode = code,
        appVersionLabel = "1.2",
        resVersionLabel = "7",
        cdnUrl = "{cdn}",
    };

    /// <summary>
    /// The folder is name, label, type, platform and version code joined by slashes, and the code
    /// appears again in the catalog name. VersionLabel joins the labels '1.2' and '7' with a dot to
    /// '1.2.7'. Code 0 is written out like any other number, not treated as absent.
    /// </summary>
    public static TheoryData<string, int, string> Derivations => new()
    {
        { nameof(Setting.RemoteName), 12, "game/cn/mobile/Android/12" },
        { nameof(Setting.RemotePathUrl), 12, "{cdn}/game/cn/mobile/Android/12" },
        { nameof(Setting.RemoteSettingPathUrl), 12, "{cdn}/game/cn/mobile/Android/12/gamesetting.json" },
        { nameof(Setting.RemoteCatalogPathUrl), 12, "{cdn}/game/cn/mobile/Android/12/catalog_12.json" },
        { nameof(Setting.VersionLabel), 12, "1.2.7" },
        { nameof(Setting.RemoteName), 0, "game/cn/mobile/Android/0" },
        { nameof(Setting.RemoteCatalogPathUrl), 0, "{cdn}/game/cn/mobile/Android/0/catalog_0.json" },
    };

    [Theory]
    [MemberData(nameof(Derivations))]
    public void Urls_and_label_are_derived_from_the_fields(string property, int code, string expected)
    {
        var value = typeof(Setting).GetProperty(property)!.GetValue(Example(code));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Formatting with the current culture would put that culture's minus sign into the URL, and
    /// the client would ask for a folder or catalog that the server does not have. Both places must
    /// read '-3'.
    /// </summary>
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    public void A_negative_version_code_reads_the_same_in_the_folder_and_the_catalog_name_under_any_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // This culture writes minus signs of its own.
            Assert.NotEqual("-", CultureInfo.CurrentCulture.NumberFormat.NegativeSign);

            Assert.Equal("{cdn}/game/cn/mobile/Android/-3/catalog_-3.json", Example(-3).RemoteCatalogPathUrl);
        }
        finally
        {
            // Restored even when an assertion fails, so code running afterwards does not inherit
            // the foreign culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Null and the empty string both mean no channel and give the plain file name, without a
    /// trailing underscore.
    /// </summary>
    [Theory]
    [InlineData(null, "gamesetting.json", "{cdn}/game/cn/mobile/Android/12/gamesetting.json")]
    [InlineData("", "gamesetting.json", "{cdn}/game/cn/mobile/Android/12/gamesetting.json")]
    [InlineData("store01", "gamesetting_store01.json", "{cdn}/game/cn/mobile/Android/12/gamesetting_store01.json")]
    public void The_channel_names_the_remote_settings_file(string? channel, string fileName, string url)
    {
        Assert.Equal(fileName, Setting.GetSettingChannelFileNameWithExt(channel));
        Assert.Equal(url, Example().GetRemoteSettingPathUrlWithChannel(channel));
    }

    [Fact]
    public void Absent_strings_add_nothing_to_urls()
    {
        var empty = new Setting();
        // Four absent strings still leave their four slashes before the code 0. The URL puts the
        // absent cdnUrl and one more slash in front, giving five.
        Assert.Equal("////0", empty.RemoteName);
        Assert.Equal("/////0/gamesetting.json", empty.RemoteSettingPathUrl);
        Assert.Equal(".", empty.VersionLabel);
    }

    [Fact]
    public void A_new_record_and_a_sparse_document_hold_the_creation_defaults()
    {
        // The second record comes from a document with one known and one unknown member. The
        // unknown one is skipped, and members missing from the document keep the value a new
        // record starts with, not zero: quality stays 2 and the frame rate 30.
        foreach (var setting in new[] { new Setting(), Setting.FromJson("""{ "gameName": "Demo", "unknownMember": [1, 2] }""") })
        {
            Assert.Equal(GameLogType.Close, setting.logType);
            Assert.Equal(30, setting.targetFrameRate);
            Assert.Equal(2, setting.quality);
            Assert.Equal(AppUpdateType.None, setting.appUpdateType);
            Assert.Null(setting.cdnUrl);
            Assert.False(setting.popUpdateAssetsTips);
            Assert.False(setting.diagnostics);
        }
    }

    [Fact]
    public void ToJson_writes_the_members_in_order_with_numbers_for_enums_and_null_for_absent_strings()
    {
        var setting = Example();
        setting.appUpdateType = AppUpdateType.DownloadAndInstallApk;
        setting.appUpdateUrl = "http://127.0.0.1/版本.apk";

        using var document = JsonDocument.Parse(Setting.ToJson(setting));
        var members = document.RootElement.EnumerateObject().ToList();

        // Pins the names as well as their order, so a member that is added, renamed or moved has
        // to be changed here too.
        Assert.Equal(
            ["gameName", "appName", "appLabel", "appType", "platform", "appVersionCode", "appVersionLabel", "resVersionCode", "resVersionLabel", "cdnUrl",
             "cdnMirrors", "serverAddressUrl", "uploadAddressUrl", "appUpdateType", "appUpdateUrl", "appUpdateSha256", "appUpdateDeltaUrl", "appUpdateDeltaSha256", "popUpdateAssetsTips", "logType", "targetFrameRate",
             "quality", "diagnostics", "rollbackAfterFailures", "maxConcurrentDownloads", "maxDownloadBytesPerSecond", "connectTimeoutSeconds",
             "headersTimeoutSeconds", "idleTimeoutSeconds"],
            members.Select(m => m.Name));
        // gameName was not set by Example. It is written as null and not left out.
        Assert.Equal(JsonValueKind.Null, members[0].Value.ValueKind);
        Assert.Equal(1, document.RootElement.GetProperty("appUpdateType").GetInt32());
        // logType was left alone, so its default, Close, is written as -1.
        Assert.Equal(-1, document.RootElement.GetProperty("logType").GetInt32());
        Assert.Equal(JsonValueKind.False, document.RootElement.GetProperty("popUpdateAssetsTips").ValueKind);
        // Looks at the raw text, because the parsed document would hide escapes. System.Text.Json
        // escapes such characters by default, while here they must stay readable.
        Assert.Contains("版本.apk", Setting.ToJson(setting));
    }

    /// <summary>
    /// Zero and negative seconds count as not set and fall back to the defaults, so -5 for the
    /// headers gives 30. A limit therefore cannot be switched off with 0.
    /// </summary>
    [Theory]
    [InlineData("{}", 10, 30, 30)]
    [InlineData("""{ "connectTimeoutSeconds": 3, "headersTimeoutSeconds": 7, "idleTimeoutSeconds": 120 }""", 3, 7, 120)]
    [InlineData("""{ "connectTimeoutSeconds": 0, "headersTimeoutSeconds": -5, "idleTimeoutSeconds": 0 }""", 10, 30, 30)]
    public void The_request_limits_default_to_ten_thirty_and_thirty_seconds(string json, int connect, int headers, int idle)
    {
        var clock = new ManualClock();

        var limits = Setting.FromJson(json).RequestTimeouts(clock);

        Assert.Equal((connect, headers, idle), ((int)limits.Connect.TotalSeconds, (int)limits.ResponseHeaders.TotalSeconds, (int)limits.Idle.TotalSeconds));
        // The clock is passed through as given, which lets callers control time.
        Assert.Same(clock, limits.Clock);
    }

    [Fact]
    public void Round_trip_and_clone_keep_all_fields_in_a_distinct_record()
    {
        // A member lost in copying shows only if its value differs from the creation default,
        // hence the unusual values. A new field is covered here once it gets such a value too.
        var setting = Example();
        setting.gameName = "Demo";
        setting.resVersionCode = 3;
        setting.serverAddressUrl = "s";
        setting.uploadAddressUrl = "u";
        setting.appUpdateType = AppUpdateType.OpenURL;
        setting.appUpdateUrl = "a";
        setting.popUpdateAssetsTips = true;
        setting.logType = GameLogType.Warning;
        setting.targetFrameRate = 60;
        setting.quality = 4;
        setting.idleTimeoutSeconds = 90;

        var clone = setting.Clone();

        Assert.NotSame(setting, clone);
        Assert.Equal(Setting.ToJson(setting), Setting.ToJson(clone));
        Assert.Equal(Setting.ToJson(setting), Setting.ToJson(Setting.FromJson(Setting.ToJson(setting))));
    }

    /// <summary>
    /// Assert.Throws accepts JsonException itself but no derived type. The text 'null' is valid
    /// JSON for which a plain deserialize call would return null, yet it has to fail like the
    /// others. The HTML case is what a failing proxy may send in place of the file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"appVersionCode\": \"twelve\" }")]
    [InlineData("{ \"gameName\": ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void FromJson_fails_on_documents_that_are_not_settings(string json)
    {
        Assert.Throws<JsonException>(() => Setting.FromJson(json));
    }

    /// <summary>
    /// Close turns logging off altogether and leaves the filter at Log; the other values turn it on
    /// and set the filter of the same name.
    /// </summary>
    [Theory]
    [InlineData(GameLogType.Close, false, LogType.Log)]
    [InlineData(GameLogType.Error, true, LogType.Error)]
    [InlineData(GameLogType.Warning, true, LogType.Warning)]
    [InlineData(GameLogType.Exception, true, LogType.Exception)]
    public void Set_applies_the_log_switch_and_filter(GameLogType logType, bool enabled, LogType filter)
    {
        GameSetting.Set(new Setting { logType = logType });

        Assert.Equal(enabled, Log.Enabled);
        Assert.Equal(filter, Log.FilterLevel);
    }

    [Fact]
    public void Set_lets_only_errors_through_at_level_zero()
    {
        var sink = new MemoryLogSink();
        Log.SetSinks(sink);
        GameSetting.Set(new Setting { logType = GameLogType.Error });

        // Info and warning are dropped by the Error filter, so a single line reaches the sink.
        Log.Info("info");
        Log.Warning("warning");
        Log.Error("error");

        Assert.Equal([(LogType.Error, "error")], sink.Lines);
    }

    [Fact]
    public void Set_copies_into_the_one_active_record_and_applies_quality_and_frame_rate()
    {
        // Taken before Set on purpose: code that holds on to the active record must see new values
        // in that same object. Set copies the fields, so changing remote to 99 afterwards must not
        // reach the active record, which stays at 13. Quality 1 and rate 45 differ from the
        // defaults 2 and 30, which shows that they were applied.
        var earlier = GameSetting.Setting;
        var remote = Example(13);
        remote.quality = 1;
        remote.targetFrameRate = 45;

        GameSetting.Set(remote);
        remote.appVersionCode = 99;

        Assert.Same(earlier, GameSetting.Setting);
        Assert.Equal(13, earlier.appVersionCode);
        Assert.Equal("{cdn}/game/cn/mobile/Android/13/catalog_13.json", earlier.RemoteCatalogPathUrl);
        Assert.Equal(1, Quality.Level);
        Assert.Equal(45, Application.TargetFrameRate);
    }
}

/// <summary>
/// Works on assignments as they come from the command line. Set validates and keeps them, Count
/// tells how many are held, and Apply writes them into a JSON document. A refused assignment leaves
/// one error line in the log.
/// </summary>
[EngineThread]
public sealed class SettingOverridesTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly MemoryLogSink m_Log = new();

    public SettingOverridesTests() => Log.SetSinks(m_Log);

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Overrides_replace_members_of_the_packaged_document_by_their_json_type()
    {
        // Only the first equals sign separates name and value, so the URL keeps its '?x=1'. The
        // target member decides the JSON type: 5 becomes a number, true a boolean, null a JSON
        // null and '12a' a string. Members missing from the document are added, and quality, which
        // has no override, stays 1.
        Assert.True(SettingOverrides.Set(["cdnUrl=http://127.0.0.1:9000/cdn?x=1", "appVersionCode=5", "popUpdateAssetsTips=true", "gameName=null", "appLabel=12a"]));

        var setting = Setting.FromJson(SettingOverrides.Apply("""{ "cdnUrl": "http://old", "gameName": "Demo", "quality": 1 }""")!);

        Assert.Equal("http://127.0.0.1:9000/cdn?x=1", setting.cdnUrl);
        Assert.Equal(5, setting.appVersionCode);
        Assert.True(setting.popUpdateAssetsTips);
        Assert.Null(setting.gameName);
        Assert.Equal("12a", setting.appLabel);
        Assert.Equal(1, setting.quality);
    }

    /// <summary>
    /// The three cases are an unknown name, a missing equals sign, and a derived property that is
    /// not stored in the file. The refusal leaves the earlier cdnUrl assignment in place, so Count
    /// is still 1.
    /// </summary>
    [Theory]
    [InlineData("bogus=1")]
    [InlineData("cdnUrl")]
    [InlineData("RemotePathUrl=x")]
    public void Only_member_assignments_are_accepted(string assignment)
    {
        Assert.True(SettingOverrides.Set(["cdnUrl=http://127.0.0.1"]));

        Assert.False(SettingOverrides.Set([assignment]));
        Assert.Equal($"SettingOverrides : '{assignment}' is not member=value for a member of gamesetting.json.", Assert.Single(m_Log.Errors));
        Assert.Equal(1, SettingOverrides.Count);
    }

    [Fact]
    public void The_request_limits_can_be_set_from_the_command_line()
    {
        Assert.True(SettingOverrides.Set(["connectTimeoutSeconds=2", "headersTimeoutSeconds=4", "idleTimeoutSeconds=6"]));

        var limits = Setting.FromJson(SettingOverrides.Apply("{}")!).RequestTimeouts(TimeProvider.System);

        Assert.Equal((2, 4, 6), ((int)limits.Connect.TotalSeconds, (int)limits.ResponseHeaders.TotalSeconds, (int)limits.Idle.TotalSeconds));
    }

    [Fact]
    public void Text_members_take_numbers_as_text_and_number_members_take_negative_numbers()
    {
        // Text members must get JSON strings even when the value looks like a number: read as a
        // number, '1.10' would lose its zero, and a string member could not take it. Enum members
        // take their numbers, with -1 for Close and 2 for OpenURL.
        Assert.True(SettingOverrides.Set(["resVersionLabel=7", "appVersionLabel=1.10", "logType=-1", "appUpdateType=2"]));

        var setting = Setting.FromJson(SettingOverrides.Apply("""{ "resVersionLabel": "0", "logType": 3 }""")!);

        Assert.Equal("7", setting.resVersionLabel);
        Assert.Equal("1.10", setting.appVersionLabel);
        Assert.Equal(GameLogType.Close, setting.logType);
        Assert.Equal(AppUpdateType.OpenURL, setting.appUpdateType);
    }

    [Theory]
    [InlineData("cdnMirrors=http://b:1, http://c:2", new[] { "http://a", "http://b:1", "http://c:2" })]
    [InlineData("cdnMirrors=", new[] { "http://a" })]
    [InlineData("cdnMirrors=null", new[] { "http://a" })]
    public void The_mirrors_are_a_comma_separated_list_after_the_cdn_url(string assignment, string[] origins)
    {
        Assert.True(SettingOverrides.Set([assignment]));

        var setting = Setting.FromJson(SettingOverrides.Apply("""{ "cdnUrl": "http://a", "cdnMirrors": ["http://old"] }""")!);

        Assert.Equal(origins, setting.ContentOrigins);
        Assert.Equal(origins, setting.Clone().ContentOrigins);
    }

    /// <summary>
    /// A bad value is stopped at Set, before it can reach a document. URL members need the http or
    /// https scheme, so an absolute ftp address is refused, and an empty value is refused for
    /// appUpdateUrl although cdnMirrors accepts one. In a mirror list one bad entry refuses the
    /// whole assignment, and the message names that entry.
    /// </summary>
    [Theory]
    [InlineData("appVersionCode=abc", "'appVersionCode=abc': appVersionCode takes a whole number.")]
    [InlineData("quality=1.5", "'quality=1.5': quality takes a whole number.")]
    [InlineData("popUpdateAssetsTips=yes", "'popUpdateAssetsTips=yes': popUpdateAssetsTips takes true or false.")]
    [InlineData("cdnUrl=htp:/bad url", "'cdnUrl=htp:/bad url': cdnUrl takes an absolute http or https URL.")]
    [InlineData("appUpdateUrl=", "'appUpdateUrl=': appUpdateUrl takes an absolute http or https URL.")]
    [InlineData("uploadAddressUrl=ftp://127.0.0.1/notice", "'uploadAddressUrl=ftp://127.0.0.1/notice': uploadAddressUrl takes an absolute http or https URL.")]
    [InlineData("cdnMirrors=http://b:1,/relative", "'cdnMirrors=http://b:1,/relative': cdnMirrors takes absolute http or https URLs, not '/relative'.")]
    [InlineData("idleTimeoutSeconds=5s", "'idleTimeoutSeconds=5s': idleTimeoutSeconds takes a whole number.")]
    public void Values_that_do_not_fit_their_member_are_refused_in_one_line(string assignment, string problem)
    {
        Assert.False(SettingOverrides.Set([assignment]));

        Assert.Equal("SettingOverrides : " + problem, Assert.Single(m_Log.Errors));
        // Check returns the same text without the log prefix.
        Assert.Equal(problem, SettingOverrides.Check(assignment));
        Assert.Equal(0, SettingOverrides.Count);
    }

    /// <summary>
    /// Apply hands such input back unchanged even though an override is waiting. The truncated text
    /// and the array then fail in Setting.FromJson, which throws JsonException for both, so a
    /// broken file is not disguised as a valid one holding only overrides.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"gameName\": ")]
    [InlineData("[1]")]
    public void Documents_that_are_not_objects_are_left_for_the_reader_to_refuse(string? json)
    {
        Assert.True(SettingOverrides.Set(["cdnUrl=http://127.0.0.1"]));

        Assert.Equal(json, SettingOverrides.Apply(json));
    }
}
