using System.IO.Compression;
using Engine;
using Sentry;

namespace Platform.CrashReporting;

/// <summary>
/// Sends uncaught exceptions, and exceptions thrown by component hooks, to the crash-report service. Off until
/// <see cref="Start"/> runs with <see cref="Settings"/> naming an endpoint and an application identifier.
/// </summary>
public static class CrashReporter
{
    /// <summary>How long an exception that ends the process may take to leave before the process goes.</summary>
    private static readonly TimeSpan s_LastReportTimeout = TimeSpan.FromSeconds(2);

    // The runtime's hook for exceptions no one caught is the process's: taken once, it reports through the reporter of the
    // engine the throwing thread ran for.
    private static int s_UnhandledHooked;

    private static State Now => EngineContext.Current.State<State>();

    public static CrashReportSettings Settings
    {
        get => Now.Settings;
        set => Now.Settings = value;
    }

    public static bool IsRunning => Now.Client != null;

    /// <summary>Starts (or restarts) the running engine's reporting for this channel and version, with no user and no start delay.</summary>
    public static void Start(string channel, string version)
    {
        var state = Now;
        state.End();

        // A user set for the earlier session (an account since switched) is not the user of this one.
        state.UserId = null;
        if (!TryBuildDsn(state.Settings, out var dsn))
        {
            return;
        }

        var options = new SentryOptions
        {
            Dsn = dsn,
            Release = version,
            SendDefaultPii = false,
            AutoSessionTracking = false,
            RequestBodyCompressionLevel = CompressionLevel.NoCompression,
            CacheDirectoryPath = null,
        };
        options.DefaultTags["channel"] = channel;

        // The SDK falls back to an installation identifier as the user; reports carry a user only once one is set.
        options.SetBeforeSend(report =>
        {
            report.User = new SentryUser { Id = state.UserId };
            return report;
        });
        state.Begin(new SentryClient(options));
        if (Interlocked.Exchange(ref s_UnhandledHooked, 1) == 0)
        {
            AppDomain.CurrentDomain.UnhandledException += (_, args) => ReportLast(args.ExceptionObject as Exception);
        }
    }

    public static void SetUserId(string? uid) => Now.UserId = uid;

    /// <summary>Waits until queued reports are sent or the timeout passes.</summary>
    public static void Flush(TimeSpan timeout) => Now.Client?.Flush(timeout);

    public static void Stop()
    {
        var state = Now;
        state.End();
        state.UserId = null;
    }

    /// <summary>True for an absolute http or https URL with a project path, the form a report endpoint takes.</summary>
    public static bool IsEndpoint(string endpoint) => IsEndpoint(endpoint, out _);

    private static bool IsEndpoint(string endpoint, out Uri uri) =>
        Uri.TryCreate(endpoint, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.AbsolutePath.Trim('/').Length > 0;

    /// <summary>The endpoint as it may be logged: credentials given before an "@" are left out.</summary>
    public static string WithoutUserInfo(string endpoint) =>
        System.Text.RegularExpressions.Regex.Replace(endpoint, "(?<=://)[^/?#]*@", string.Empty, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));

    private static void ReportLast(Exception? exception)
    {
        if (exception != null && Now.Client is { } client)
        {
            client.CaptureException(exception, handled: false, terminal: true);
            client.Flush(s_LastReportTimeout);
        }
    }

    private static bool TryBuildDsn(CrashReportSettings settings, out string dsn)
    {
        dsn = string.Empty;
        var (endpoint, applicationId) = (settings.Endpoint, settings.ApplicationId);
        if (string.IsNullOrEmpty(endpoint) || string.IsNullOrEmpty(applicationId))
        {
            Log.Warning("CrashReporter : no report endpoint or application identifier is set; crash reports are off.");
            return false;
        }

        if (!IsEndpoint(endpoint, out var uri))
        {
            Log.Error($"CrashReporter : the report endpoint '{WithoutUserInfo(endpoint)}' is not an http or https address with a project path.");
            return false;
        }

        dsn = new UriBuilder(uri) { UserName = Uri.EscapeDataString(applicationId) }.Uri.AbsoluteUri.TrimEnd('/');
        return true;
    }

    /// <summary>
    /// One engine's reporter: its own client, so that an engine's reports carry its channel, version and user and go to
    /// its endpoint whatever other engine of the process reports beside it.
    /// </summary>
    internal sealed class State : IDisposable
    {
        public CrashReportSettings Settings = new(null, null);
        public string? UserId;

        public SentryClient? Client { get; private set; }

        public void Begin(SentryClient client)
        {
            Client = client;
            EngineLoop.HookException += Capture;
        }

        public void End()
        {
            EngineLoop.HookException -= Capture;
            Client?.Dispose();
            Client = null;
        }

        public void Dispose() => End();

        private void Capture(Exception exception) => Client?.CaptureException(exception);
    }
}
