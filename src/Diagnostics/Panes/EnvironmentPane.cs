using System.Runtime.InteropServices;
using Engine;
using Framework.Kernel;
using Platform.CrashReporting;
using Platform.Host;

namespace Diagnostics.Panes;

/// <summary>
/// A figure the executable adds to the environment pane, such as the versions in its settings; read at each refresh.
/// A value of several lines shows its further lines indented under the first.
/// </summary>
public sealed record EnvironmentLine(string Label, Func<string?> Value);

/// <summary>Versions, folders, window and display, the host link and the crash reporter (whether it runs and where to, never its identifier).</summary>
public sealed class EnvironmentPane(IReadOnlyList<EnvironmentLine> extras) : Pane("Environment")
{
    private CrashReportSettings? m_DescribedSettings;
    private string m_CrashTarget = "";

    public override void Write(TextBuffer text)
    {
        text.Add(Palette.Heading, "Versions");
        text.Add(Palette.Text, $"    shell {Application.Version}, framework {Game.FrameworkVersion}, game {Game.GameVersion}, engine {Application.EngineVersion}");
        text.Add(Palette.Text, $"    runtime {RuntimeInformation.FrameworkDescription} on {RuntimeInformation.OSDescription} ({Application.Platform})");
        foreach (var extra in extras)
        {
            var lines = (extra.Value() ?? "-").Split('\n');
            text.Add(Palette.Text, $"    {extra.Label} {lines[0]}");
            foreach (var line in lines.AsSpan(1))
            {
                text.Add(Palette.Text, "        " + line);
            }
        }

        text.Add(Palette.Heading, "Folders");
        text.Add(Palette.Text, $"    data     {Application.DataFolder}");
        text.Add(Palette.Text, $"    packaged {Application.PackagedResourcesPath}");

        text.Add(Palette.Heading, "Screen");
        if (Screen.DisplayWidth > 0)
        {
            text.Add(Palette.Text, $"    window {Screen.Width} x {Screen.Height}, display {Screen.DisplayWidth} x {Screen.DisplayHeight}");
        }
        else
        {
            text.Add(Palette.Text, $"    window {Screen.Width} x {Screen.Height}, no display (headless)");
        }

        text.Add(Palette.Heading, "Host link");
        var host = HostActivity.Current;
        while (host is IHostAround around)
        {
            host = around.Inner;
        }

        switch (host)
        {
            case null:
                text.Add(Palette.Text, "    none: calls do nothing, queries answer null");
                break;
            case ExternalHost external:
                text.Add(external.IsConnected ? Palette.Text : Palette.Error,
                    $"    external host over loopback, {(external.IsConnected ? "connected" : "disconnected")}");
                break;
            case DevelopmentHost:
                text.Add(Palette.Text, "    development host (scripted answers from its file)");
                break;
            case var other:
                text.Add(Palette.Text, $"    {other.GetType().Name}");
                break;
        }

        text.Add(Palette.Heading, "Crash reporter");
        text.Add(Palette.Text, $"    {(CrashReporter.IsRunning ? "running, reports go to " : "off; ")}{CrashTarget()}");
    }

    /// <summary>Where reports go, as scheme, host and port only: the endpoint may carry the identifier, which is never shown.</summary>
    private string CrashTarget()
    {
        var settings = CrashReporter.Settings;
        if (!ReferenceEquals(settings, m_DescribedSettings))
        {
            m_DescribedSettings = settings;
            m_CrashTarget = string.IsNullOrEmpty(settings.Endpoint) ? "no endpoint is set"
                : !Uri.TryCreate(settings.Endpoint, UriKind.Absolute, out var uri) ? "the endpoint is not a valid address"
                : new UriBuilder(uri.Scheme, uri.Host, uri.Port).Uri.GetLeftPart(UriPartial.Authority)
                    + (string.IsNullOrEmpty(settings.ApplicationId) ? " (no application identifier is set)" : "");
        }

        return m_CrashTarget;
    }
}
