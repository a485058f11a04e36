/*
 * Checks how a release's settings JSON is built from the game's own. ReleaseSettings.For takes the
 * game's settings, the release options, a version code and a target, and gives the settings of the
 * new version. WithPackages then takes such a result and points it at the packages an earlier
 * version should download. CodeOf supplies the number that goes in as the version code, and
 * refuses versions it can't number. The tests work on JSON in memory and compare single keys, so a
 * key that no test names is not covered.
 */
using System.Text.Json.Nodes;
using Shell.Tools.Release;

namespace Tools.Tests.Release;

/// <summary>The settings a release writes: the game's, made this release's and this environment's, and those that move earlier versions to it.</summary>
public sealed class ReleaseSettingsTests
{
    /// <summary>
    /// The tests share this one object, so they rely on For leaving its input unchanged. If it
    /// wrote the second test's game server here, the first test could find that address instead of
    /// port 8700. The mirrors, the hash "old" and diagnostics being on are values a release must
    /// drop or replace.
    /// </summary>
    private static readonly JsonObject s_Game = JsonNode.Parse("""
        {"gameName":"StarCatcher","appName":"starcatcher","appLabel":"official","appType":"desktop","platform":"Android","appVersionCode":1,
         "cdnUrl":"http://127.0.0.1:8600","cdnMirrors":["http://127.0.0.1:8601"],"serverAddressUrl":"http://127.0.0.1:8700","uploadAddressUrl":"http://127.0.0.1:8600",
         "appUpdateSha256":"old","logType":2,"diagnostics":true,"rollbackAfterFailures":2}
        """)!.AsObject();

    /// <summary>
    /// Gives a baseline, or the copy that change makes of it with a "with" expression, so a test
    /// states only what differs.
    /// </summary>
    private static ReleaseOptions Options(Func<ReleaseOptions, ReleaseOptions>? change = null)
    {
        var options = new ReleaseOptions { Version = "1.2.3", ContentFolder = "content", SigningKeyPath = "key.pem", CdnUrl = "https://cdn.test/game", OutFolder = "out" };
        return change?.Invoke(options) ?? options;
    }

    /// <summary>
    /// With no notice service given, uploadAddressUrl falls to the CDN address, while the server
    /// address, log type and rollback count stay the game's. Diagnostics goes from true to false
    /// because the options don't ask for it.
    /// </summary>
    [Fact]
    public void TheGamesSettingsGetTheReleaseTheEnvironmentAndTheOverlayOffUnlessAsked()
    {
        var settings = ReleaseSettings.For(s_Game, "StarCatcher", Options(), 10203, ReleaseTarget.Linux);

        Assert.Equal(
            ("Linux", 10203, "1.2.3", "https://cdn.test/game", "https://cdn.test/game", "http://127.0.0.1:8700", false, 2, 1),
            (settings["platform"]!.GetValue<string>(), settings["appVersionCode"]!.GetValue<int>(), settings["appVersionLabel"]!.GetValue<string>(),
             settings["cdnUrl"]!.GetValue<string>(), settings["uploadAddressUrl"]!.GetValue<string>(), settings["serverAddressUrl"]!.GetValue<string>(),
             settings["diagnostics"]!.GetValue<bool>(), settings["logType"]!.GetValue<int>(), settings["appUpdateType"]!.GetValue<int>()));
        Assert.Equal("https://cdn.test/game/app/linux/StarCatcher-1.2.3-linux-full.nupkg", settings["appUpdateUrl"]!.GetValue<string>());
        // The indexer gives null both for a missing key and for a JSON null, so either form passes
        // here.
        Assert.Null(settings["cdnMirrors"]);
        Assert.Null(settings["appUpdateSha256"]);
        Assert.Equal(2, settings["rollbackAfterFailures"]!.GetValue<int>());
    }

    /// <summary>
    /// The trailing slash of the notice address is dropped. The Windows package sits under app/win
    /// with no platform in its name, whereas the Linux one has "-linux" before "-full".
    /// </summary>
    [Fact]
    public void TheReleaseOptionsSetTheNoticeServiceTheGameServerTheMirrorsTheLogAndTheOverlay()
    {
        var settings = ReleaseSettings.For(s_Game, "StarCatcher", Options(o => o with
        {
            NoticeUrl = "https://notice.test/",
            GameServerUrl = "http://game.test:8700",
            Mirrors = ["https://mirror.test/game"],
            LogType = -1,
            Diagnostics = true,
        }), 10203, ReleaseTarget.Windows);

        Assert.Equal(
            ("Windows", "https://notice.test", "http://game.test:8700", "https://mirror.test/game", -1, true),
            (settings["platform"]!.GetValue<string>(), settings["uploadAddressUrl"]!.GetValue<string>(), settings["serverAddressUrl"]!.GetValue<string>(),
             settings["cdnMirrors"]![0]!.GetValue<string>(), settings["logType"]!.GetValue<int>(), settings["diagnostics"]!.GetValue<bool>()));
        Assert.Equal("https://cdn.test/game/app/win/StarCatcher-1.2.3-full.nupkg", settings["appUpdateUrl"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEarlierVersionIsPointedAtTheFullPackageAndTheVersionTheDeltaStartsFromAtTheDeltaToo(bool deltaBase)
    {
        var full = new FeedAsset("StarCatcher", "1.2.3", "Full", "StarCatcher-1.2.3-linux-full.nupkg", "ABCDEF", 50_000_000);
        var delta = new FeedAsset("StarCatcher", "1.2.3", "Delta", "StarCatcher-1.2.3-linux-delta.nupkg", "012345", 70_000);
        var current = ReleaseSettings.For(s_Game, "StarCatcher", Options(), 10203, ReleaseTarget.Linux);

        // A null delta stands for a version the delta does not start from, which must get the full
        // package alone.
        var settings = ReleaseSettings.WithPackages(current, "https://cdn.test/game", ReleaseTarget.Linux, full, deltaBase ? delta : null);

        // The feed's "ABCDEF" has to come out in lower case.
        Assert.Equal(("https://cdn.test/game/app/linux/StarCatcher-1.2.3-linux-full.nupkg", "abcdef"), (settings["appUpdateUrl"]!.GetValue<string>(), settings["appUpdateSha256"]!.GetValue<string>()));
        Assert.Equal(deltaBase ? "https://cdn.test/game/app/linux/StarCatcher-1.2.3-linux-delta.nupkg" : null, settings["appUpdateDeltaUrl"]?.GetValue<string>());
        Assert.Equal(deltaBase ? "012345" : null, settings["appUpdateDeltaSha256"]?.GetValue<string>());
    }

    /// <summary>
    /// The codes fit major * 10000 + minor * 100 + patch: 2.10.99 gives 20000 + 1000 + 99 = 21099.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 10000)]
    [InlineData("1.1.0", 10100)]
    [InlineData("2.10.99", 21099)]
    public void AVersionGivesACodeThatGrowsWithIt(string version, int code) => Assert.Equal(code, ReleaseSettings.CodeOf(version));

    /// <summary>
    /// Two parts, a suffix and a part of 100 are refused. By the same sum 1.100.0 would give 20000,
    /// the code of 2.0.0. The message must open with the option and the value that was typed.
    /// </summary>
    [Theory]
    [InlineData("1.0")]
    [InlineData("1.0.0-beta")]
    [InlineData("1.100.0")]
    public void AVersionThatIsNotThreeSmallNumbersIsOneClearError(string version) =>
        Assert.StartsWith($"--version '{version}'", Assert.Throws<ReleaseException>(() => ReleaseSettings.CodeOf(version)).Message);
}
