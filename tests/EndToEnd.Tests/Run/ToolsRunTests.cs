/*
 * Runs Shell.Tools.dll as a separate process to check its content build and serve commands
 * together. The constructor lays out a one-file content folder and a settings file under a
 * temporary root, BuildAsync turns them into a CDN tree there, and the serve tests then start a
 * server on that tree. Results are read from printed lines, the written settings files and HTTP
 * responses. A build has to finish before serve starts, because the warnings under test come from
 * the settings it wrote.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Run;

/// <summary>The tools as the README runs them: a content build's output and the server it is served by.</summary>
public sealed partial class ToolsRunTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tools-run-").FullName;

    public ToolsRunTests()
    {
        var content = Directory.CreateDirectory(Path.Combine(m_Root, "content")).FullName;
        // 3 << 20 is 3,145,728 bytes, the 3.0 MiB that the first progress line must report.
        File.WriteAllBytes(Path.Combine(content, "a.bin"), new byte[3 << 20]);
        File.WriteAllText(Path.Combine(content, "content.json"), """{"groups":[{"name":"g","location":"remote","assets":[{"file":"a.bin","labels":["l"]}]}]}""");
        // The name, label, type, platform and version here become the folders of Remote, and
        // version 3 also gives catalog_3.json its name. Change them together with the paths in the
        // tests.
        File.WriteAllText(Path.Combine(m_Root, "gamesetting.json"), """{"appName":"game","appLabel":"cn","appType":"mobile","platform":"Android","appVersionCode":3,"cdnUrl":"http://127.0.0.1:8600","quality":1}""");
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string Remote => Path.Combine(m_Root, "cdn", "game", "cn", "mobile", "Android", "3");

    private async Task<ShellRun> BuildAsync(params string[] more)
    {
        // The extra arguments go last, after the fixed ones. The channel store01 is what yields
        // gamesetting_store01.json beside the plain settings file.
        using var build = ShellProcess.Start(
            window: false,
            ["content", "build", Path.Combine(m_Root, "content"), "--cdn", Path.Combine(m_Root, "cdn"), "--packaged", Path.Combine(m_Root, "aa"),
                "--settings", Path.Combine(m_Root, "gamesetting.json"), "--channel", "store01", .. more],
            program: "Shell.Tools.dll");
        return await build.WaitForExitAsync();
    }

    [Fact]
    public async Task ABuildWithoutATerminalPrintsByteProgressLinesThenASummary()
    {
        var run = await BuildAsync();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("content build: 0 B of 3.0 MiB (0%), bundle g", run.OutputLines[0]);
        Assert.Matches(Summary(), run.OutputLines[^1]);
        // Comparing the whole list means one further line on standard error fails the test.
        Assert.Equal(["warning: no --signing-key, so the remote catalog is unsigned and clients will refuse it."], run.ErrorLines);
    }

    [Fact]
    public async Task TheSettingsABuildWritesPointAtItsCdnUrlAndServeWarnsWhenTheyPointElsewhere()
    {
        Assert.Equal(0, (await BuildAsync("--cdn-url", "http://127.0.0.1:8700/")).ExitCode);

        foreach (var name in new[] { "gamesetting.json", "gamesetting_store01.json" })
        {
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Remote, name)))!;
            // The URL replaces port 8600 from the source settings and loses its trailing slash,
            // while appName and quality must come through unchanged.
            Assert.Equal(("http://127.0.0.1:8700", "game", 1), (settings["cdnUrl"]!.GetValue<string>(), settings["appName"]!.GetValue<string>(), settings["quality"]!.GetValue<int>()));
        }

        using var serve = ShellProcess.Start(window: false, ["serve", Path.Combine(m_Root, "cdn")], program: "Shell.Tools.dll");
        var serving = await serve.WaitForLineAsync(line => line.StartsWith("Serving ", StringComparison.Ordinal));
        // No port is passed to serve, so the address is taken from its own announcement.
        var baseUrl = Regex.Match(serving, "at (http://127.0.0.1:[0-9]+) ").Groups[1].Value;
        var warnings = new List<string>();
        foreach (var name in new[] { "gamesetting.json", "gamesetting_store01.json" })
        {
            var file = Path.Combine("game", "cn", "mobile", "Android", "3", name);
            // WaitForLineAsync also searches lines already printed, so the two warnings may come
            // in either order.
            warnings.Add(await serve.WaitForLineAsync(line => line.StartsWith($"warning: {file} ", StringComparison.Ordinal)));
            Assert.Equal($"warning: {file} points clients at http://127.0.0.1:8700, not at this server ({baseUrl}): serve on its port or build with --cdn-url {baseUrl}.", warnings[^1]);
        }

        serve.Signal("INT");
        var run = await serve.WaitForExitAsync();
        Assert.True(run.ExitCode == 0, run.Output);
    }

    [Fact]
    public async Task ServeRunsSeveralOriginsEachWithItsOwnFaultsAndTheBuildWritesTheMirrors()
    {
        Assert.Equal(0, (await BuildAsync("--cdn-url", "http://127.0.0.1:8700", "--cdn-mirror", "http://127.0.0.1:8701/", "--cdn-mirror", "http://127.0.0.1:8702")).ExitCode);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Remote, "gamesetting_store01.json")))!;
        // Mirrors keep the order of the repeated option, and the slash after 8701 is dropped.
        Assert.Equal(["http://127.0.0.1:8701", "http://127.0.0.1:8702"], settings["cdnMirrors"]!.AsArray().Select(mirror => mirror!.GetValue<string>()));

        using var serve = ShellProcess.Start(
            window: false,
            ["serve", Path.Combine(m_Root, "cdn"), "--origins", "3", "--fault", "/**/catalog_3.json:status=503,origin=2"],
            program: "Shell.Tools.dll");
        var origins = new List<string>();
        // Origins are numbered from 1 in the output and in the fault's origin=2, so that fault
        // belongs to origins[1].
        for (var origin = 1; origin <= 3; origin++)
        {
            var serving = await serve.WaitForLineAsync(line => line.StartsWith($"[origin {origin}] Serving ", StringComparison.Ordinal));
            origins.Add(Regex.Match(serving, "at (http://127.0.0.1:[0-9]+) ").Groups[1].Value);
        }

        var mirrorWarning = await serve.WaitForLineAsync(line => line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains("mirror", StringComparison.Ordinal));
        Assert.Equal(
            $"warning: {Path.Combine("game", "cn", "mobile", "Android", "3", "gamesetting.json")} names the mirror http://127.0.0.1:8701, which none of these servers is ({string.Join(", ", origins)}).",
            mirrorWarning);

        using var client = new HttpClient();
        var statuses = new List<int>();
        foreach (var origin in origins)
        {
            using var response = await client.GetAsync($"{origin}/game/cn/mobile/Android/3/catalog_3.json");
            statuses.Add((int)response.StatusCode);
        }

        // Only the second origin answers 503 for the same path, which shows that the fault stays
        // with its origin.
        Assert.Equal([200, 503, 200], statuses);
        // The log line reaches the test through redirected output, separately from the HTTP
        // response, so it is awaited before the server is stopped.
        await serve.WaitForLineAsync(line => line.StartsWith("[origin 2] GET /game/cn/mobile/Android/3/catalog_3.json -> 503", StringComparison.Ordinal));
        serve.Signal("INT");
        var run = await serve.WaitForExitAsync();
        Assert.True(run.ExitCode == 0, run.Output);
    }

    /// <summary>
    /// One remote group with one asset gives the fixed counts of 1 and 0, while size, time and the
    /// leading catalog path may vary.
    /// </summary>
    [GeneratedRegex(@"^Built 1 bundle \(0 packaged, 1 remote\), [0-9.]+ KiB, 1 entries in [0-9]+\.[0-9] s; catalog .*/game/cn/mobile/Android/3/catalog_3\.json$")]
    private static partial Regex Summary();
}
