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
    private static IDisposable? s_Session;
    private static string? s_UserId;

    public static CrashReportSettings Settings { get; set; } = new(null, null);

    public static bool IsRunning => s_Session != null;

    /// <summary>Starts (or restarts) reporting for this channel and version, with no user and no start delay.</summary>
    public static void Start(string channel, string version)
    {
        EndSession();

        // A user set for the earlier session (an account since switched) is not the user of this one.
        s_UserId = null;
        if (!TryBuildDsn(out var dsn))
        {
            return;
        }

        s_Session = SentrySdk.Init(options =>
        {
            options.Dsn = dsn;
            options.Release = version;
            options.DefaultTags["channel"] = channel;
            options.SendDefaultPii = false;
            options.AutoSessionTracking = false;
            options.IsGlobalModeEnabled = true;
            options.RequestBodyCompressionLevel = CompressionLevel.NoCompression;
            options.CacheDirectoryPath = null;

            // The SDK falls back to an installation identifier as the user; reports carry a user only once one is set.
            options.SetBeforeSend(report =>
            {
                report.User = new SentryUser { Id = s_UserId };
                return report;
            });
        });
        EngineLoop.HookException -= Capture;
        EngineLoop.HookException += Capture;
    }

    public static void SetUserId(string? uid) => s_UserId = uid;

    /// <summary>Waits until queued reports are sent or the timeout passes.</summary>
    public static void Flush(TimeSpan timeout)
    {
        if (IsRunning)
        {
            SentrySdk.Flush(timeout);
        }
    }

    public static void Stop()
    {
        EndSession();
        s_UserId = null;
    }

    private static void EndSession()
    {
        EngineLoop.HookException -= Capture;
        s_Session?.Dispose();
        s_Session = null;
    }

    /// <summary>True for an absolute http or https URL with a project path, the form a report endpoint takes.</summary>
    public static bool IsEndpoint(string endpoint) => IsEndpoint(endpoint, out _);

    private static bool IsEndpoint(string endpoint, out Uri uri) =>
        Uri.TryCreate(endpoint, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.AbsolutePath.Trim('/').Length > 0;

    /// <summary>The endpoint as it may be logged: credentials given before an "@" are left out.</summary>
    public static string WithoutUserInfo(string endpoint) =>
        System.Text.RegularExpressions.Regex.Replace(endpoint, "(?<=://)[^/?#]*@", string.Empty, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));

    private static void Capture(Exception exception) => SentrySdk.CaptureException(exception);

    private static bool TryBuildDsn(out string dsn)
    {
        dsn = string.Empty;
        var (endpoint, applicationId) = (Settings.Endpoint, Settings.ApplicationId);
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
}
