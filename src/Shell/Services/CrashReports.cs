/*
 * Publishes the crash-report endpoint and application identifier from the command line as
 * CrashReporter's settings; Start only stores them, and Stop ends the reporting.
 */
using Platform.CrashReporting;

namespace Shell.Services;

/// <summary>Where crash reports go, for the launcher to start reporting once it knows the channel and version; they stop with the shell.</summary>
internal sealed class CrashReports : IShellService
{
    public IEnumerable<ShellOption> Options =>
    [
        new("--crash-endpoint", "Crash-report endpoint: the service's base URL with its project path (default: $SHELL_CRASH_ENDPOINT; unset turns reports off).",
            ShellOptionKind.Text, (options, text) => options.CrashEndpoint = text)
        {
            // A null result accepts the text. A refused one is quoted through WithoutUserInfo, so
            // that a name or key written before the host's @ stays out of the message.
            Problem = text => CrashReporter.IsEndpoint(text) ? null
                : $"--crash-endpoint '{CrashReporter.WithoutUserInfo(text)}' is not an absolute http or https URL with the service's project path, e.g. https://reports.example/42.",
        },
        new("--crash-app-id", "Application identifier issued by the crash-report service (default: $SHELL_CRASH_APP_ID).",
            ShellOptionKind.Text, (options, text) => options.CrashAppId = text),
    ];

    public int? Start(ShellRun run)
    {
        // Only the endpoint has a Problem check; the identifier is passed on just as it was given.
        CrashReporter.Settings = new CrashReportSettings(run.Options.CrashEndpoint, run.Options.CrashAppId);
        return null;
    }

    public void Stop() => CrashReporter.Stop();
}
