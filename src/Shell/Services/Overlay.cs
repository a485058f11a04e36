using Diagnostics;
using Diagnostics.Panes;
using Engine;
using Launcher.Launch;
using Platform.Settings;

namespace Shell.Services;

/// <summary>
/// The diagnostics overlay (F12), when the packaged settings allow it: the log is captured from its start, so the
/// overlay, built once the settings are read, shows every line; --diagnostics opens it on a tab.
/// </summary>
internal sealed class Overlay(PackagedSettings settings) : IShellService
{
    private LogCapture? m_Capture;

    public IEnumerable<ShellOption> Options =>
    [
        new("--diagnostics", "Open the diagnostics overlay at start, on the named tab (default: Console); F12 toggles it. "
            + "The packaged settings' \"diagnostics\" must allow it.", ShellOptionKind.OptionalText, (options, text) => options.Diagnostics = text)
        {
            HelpName = "TAB",
        },
    ];

    public int? Start(ShellRun run)
    {
        m_Capture = new LogCapture();
        Log.AddSink(m_Capture);
        return null;
    }

    /// <summary>
    /// Installs the overlay when the packaged settings allow it, open on a tab when the command line names one ("" for
    /// the first); a request the settings refuse is one warning, a tab that does not exist one error.
    /// </summary>
    public int? Ready(ShellRun run)
    {
        var openAt = run.Options.Diagnostics;
        if (settings.Packaged?.diagnostics != true)
        {
            Log.RemoveSink(m_Capture!);
            if (openAt != null)
            {
                Log.Warning($"Shell : --diagnostics is ignored: the packaged {Setting.FileNameWithExt} does not set \"diagnostics\": true.");
            }

            return null;
        }

        var overlay = DiagnosticsOverlay.Install(new DiagnosticsOptions
        {
            Capture = m_Capture!,
            Environment =
            [
                new EnvironmentLine("application version", () => GameSetting.Setting.appVersionLabel),
                new EnvironmentLine("content version", () => GameSetting.Setting.resVersionLabel),
                new EnvironmentLine("launch stages", () => LaunchTimeline.Describe("\n")),
            ],
        });
        if (openAt == null)
        {
            return null;
        }

        if (openAt.Length > 0 && !overlay.Show(openAt))
        {
            Log.Error($"Shell : --diagnostics '{openAt}' is not a tab of the overlay: {string.Join(", ", overlay.Panes.Select(pane => pane.Title))}.");
            return 2;
        }

        overlay.Open();
        return null;
    }
}
