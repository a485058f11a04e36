using Diagnostics.Panes;
using Engine;
using Platform.CrashReporting;

namespace Diagnostics.Tests;

public sealed class EnvironmentPaneTests : OverlayTest
{
    private string? m_ContentVersion = "7";

    protected override DiagnosticsOptions Options => new()
    {
        Environment = [new EnvironmentLine("content version", () => m_ContentVersion), new EnvironmentLine("launch stages", () => "first 0.1 s\nsecond 0.2 s")],
    };

    public override void Dispose()
    {
        CrashReporter.Settings = new CrashReportSettings(null, null);
        base.Dispose();
    }

    [Fact]
    public void VersionsFoldersScreenAndHostAreListed()
    {
        Screen.DisplayWidth = 1920;
        Screen.DisplayHeight = 1080;
        ShowPane<EnvironmentPane>();

        var lines = BodyLines;
        Assert.Equal($"    shell {Application.Version}, framework 0.0.0.1, game 0.0.0.1, engine {Application.EngineVersion}", lines[1]);
        Assert.Contains("    content version 7", lines);
        Assert.Contains($"    data     {Application.DataFolder}", lines);
        Assert.Contains($"    packaged {Application.PackagedResourcesPath}", lines);
        Assert.Contains("    window 800 x 600, display 1920 x 1080", lines);
        Assert.Contains("    none: calls do nothing, queries answer null", lines);
        var stages = Array.IndexOf(lines, "    launch stages first 0.1 s");
        Assert.Equal("        second 0.2 s", lines[stages + 1]);

        m_ContentVersion = null;
        Frame();
        Assert.Contains("    content version -", BodyLines);
    }

    public static TheoryData<string?, string?, string> CrashSettings => new()
    {
        { null, null, "    off; no endpoint is set" },
        { "not a url", "app-7", "    off; the endpoint is not a valid address" },
        { "https://reporter:secret@reports.example:8443/42", null, "    off; https://reports.example:8443 (no application identifier is set)" },
        { "http://127.0.0.1:9000/42", "app-7", "    off; http://127.0.0.1:9000" },
    };

    [Theory]
    [MemberData(nameof(CrashSettings))]
    public void TheCrashReporterShowsWhereReportsGoButNeverItsCredentials(string? endpoint, string? applicationId, string expected)
    {
        CrashReporter.Settings = new CrashReportSettings(endpoint, applicationId);
        ShowPane<EnvironmentPane>();

        Assert.Equal(expected, BodyLines[^1]);
        Assert.DoesNotContain("app-7", Overlay.Body.ToString());
        Assert.DoesNotContain("secret", Overlay.Body.ToString());
    }
}
