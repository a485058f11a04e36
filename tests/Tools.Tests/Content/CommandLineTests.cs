/*
 * Runs the tool's command line inside the test process and checks its exit codes and the files it
 * writes. Each test lays out its input under m_Root, calls Run with the arguments a person would
 * type, then reads the results back from the same folder. The first two tests follow successful
 * builds into the remote folder named by the settings; the last one collects argument mistakes
 * that must end with 1.
 */
using Platform.Content;

namespace Tools.Tests.Content;

/// <summary>The commands as a person runs them: arguments in, files and an exit code out.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so every run starts with an
    /// empty folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("cli-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>
    /// Invoke returns the command's exit code, which the tests compare with 0 or 1; no process is
    /// started.
    /// </summary>
    private int Run(params string[] args) => Shell.Tools.Program.CreateRoot().Parse(args).Invoke();

    [Fact]
    public void KeysThenContentBuildWriteTheTreeUnderTheSettingsRemotePathWithEveryChannelsSettings()
    {
        var content = Path.Combine(m_Root, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "a.txt"), "a");
        File.WriteAllText(Path.Combine(content, "content.json"), """{"groups":[{"name":"g","location":"remote","assets":[{"file":"a.txt","labels":["l"]}]}]}""");
        // The build below gets neither a version code nor a remote path, so both have to come from
        // this file.
        var settings = Path.Combine(m_Root, "gamesetting.json");
        File.WriteAllText(settings, """{"appName":"game","appLabel":"cn","appType":"mobile","platform":"Android","appVersionCode":12}""");
        var package = Path.Combine(m_Root, "Game.apk");
        // The content is arbitrary but tied to the digest asserted at the end: changing these
        // three bytes means changing that value too.
        File.WriteAllBytes(package, [1, 2, 3]);

        Assert.Equal(0, Run("keys", "generate", "--out", Path.Combine(m_Root, "keys")));
        // The same command again, now on a folder that already holds keys, must be refused. The
        // build that follows signs with the key file from this folder.
        Assert.Equal(1, Run("keys", "generate", "--out", Path.Combine(m_Root, "keys")));
        Assert.Equal(0, Run(
            "content", "build", content, "--cdn", Path.Combine(m_Root, "cdn"), "--packaged", Path.Combine(m_Root, "aa"), "--settings", settings,
            "--channel", "store01", "--channel", "store02", "--signing-key", Path.Combine(m_Root, "keys", "catalog_signing_key.pem"), "--app-package", package));

        // The path is appName, appLabel, appType, platform and appVersionCode in that order; the
        // version code 12 also appears in the catalog file names.
        var remote = Path.Combine(m_Root, "cdn", "game", "cn", "mobile", "Android", "12");
        // An exact list, so one file more or less fails the test. Bundles are filtered out and
        // tested for nowhere here. GetFiles promises no order, hence the ordinal sort, in which
        // "." comes before "_" and gamesetting.json therefore before the channel files.
        Assert.Equal(
            ["catalog_12.hash", "catalog_12.json", "catalog_12.sig", "gamesetting.json", "gamesetting_store01.json", "gamesetting_store02.json"],
            Directory.GetFiles(remote).Select(Path.GetFileName).Where(name => !name!.EndsWith(".bundle", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        // Signing also has to put the public key into the packaged folder, beside the content that
        // ships with the application.
        Assert.True(File.Exists(Path.Combine(m_Root, "aa", CatalogFiles.PublicKeyName)));
        using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(remote, "gamesetting_store01.json")));
        Assert.Equal("039058c6f2c0cb492c533b0a4d14ef77cc0f78abccced5287d84a1a2011cfb81", written.RootElement.GetProperty("appUpdateSha256").GetString());
    }

    /// <summary>
    /// In the first case the trailing slash is dropped and the notice address falls back to the CDN
    /// address; in the second the two are given separately. Both must replace the uploadAddressUrl
    /// already present in the settings file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--cdn-url", "http://cdn.test/game/" }, "http://cdn.test/game", "http://cdn.test/game")]
    [InlineData(new[] { "--cdn-url", "http://cdn.test", "--notice-url", "https://notice.test" }, "http://cdn.test", "https://notice.test")]
    public void TheCdnUrlPointsTheSettingsAtTheContentServerAndItsNoticeServiceUnlessANoticeUrlIsGiven(string[] urls, string cdnUrl, string noticeUrl)
    {
        var content = Path.Combine(m_Root, "content");
        Directory.CreateDirectory(content);
        // No groups at all is still a valid manifest: the build must succeed and write the
        // settings.
        File.WriteAllText(Path.Combine(content, "content.json"), """{"groups":[]}""");
        var settings = Path.Combine(m_Root, "gamesetting.json");
        File.WriteAllText(settings, """{"appName":"game","appLabel":"cn","appType":"mobile","platform":"Android","appVersionCode":12,"uploadAddressUrl":"http://127.0.0.1:8600"}""");

        Assert.Equal(0, Run(["content", "build", content, "--cdn", Path.Combine(m_Root, "cdn"), "--packaged", Path.Combine(m_Root, "aa"), "--settings", settings, .. urls]));

        using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(m_Root, "cdn", "game", "cn", "mobile", "Android", "12", "gamesetting.json")));
        Assert.Equal((cdnUrl, noticeUrl), (written.RootElement.GetProperty("cdnUrl").GetString(), written.RootElement.GetProperty("uploadAddressUrl").GetString()));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases carry {content} and {root}, which the
    /// body fills in. Among the mistakes are a build with no settings, version code or remote path,
    /// an application package that does not exist, a notice address without a CDN address, a
    /// version of two parts where the other cases have three, an ftp address, and a missing folder,
    /// a malformed fault and a missing fault file for serve.
    /// </summary>
    [Theory]
    [InlineData("content", "build", "{content}", "--cdn", "{root}/cdn", "--packaged", "{root}/aa")]
    [InlineData("content", "build", "{content}", "--cdn", "{root}/cdn", "--packaged", "{root}/aa", "--version-code", "1", "--remote-path", "a/b", "--app-package", "{root}/missing.apk")]
    [InlineData("content", "build", "{content}", "--cdn", "{root}/cdn", "--packaged", "{root}/aa", "--version-code", "1", "--remote-path", "a/b", "--notice-url", "http://notice.test")]
    [InlineData("release", "--version", "1.0", "--content", "{content}", "--signing-key", "{root}/key.pem", "--cdn-url", "http://cdn.test", "--out", "{root}/out")]
    [InlineData("release", "--version", "1.0.0", "--content", "{content}", "--signing-key", "{root}/key.pem", "--cdn-url", "http://cdn.test", "--out", "{root}/out")]
    [InlineData("release", "--version", "1.0.0", "--content", "{content}", "--signing-key", "{root}/key.pem", "--cdn-url", "ftp://cdn.test", "--out", "{root}/out")]
    [InlineData("serve", "{root}/missing")]
    [InlineData("serve", "{root}", "--fault", "/x:colour=red")]
    [InlineData("serve", "{root}", "--faults", "{root}/missing.json")]
    public void MistakesEndWithExitCodeOne(params string[] args)
    {
        var content = Path.Combine(m_Root, "content");
        // The folder exists but stays empty, and key.pem is never created, so the release cases
        // name a signing key that is not there.
        Directory.CreateDirectory(content);

        Assert.Equal(1, Run([.. args.Select(arg => arg.Replace("{content}", content).Replace("{root}", m_Root))]));
    }
}
