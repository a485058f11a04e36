using Shell.Services;

namespace Shell;

/// <summary>
/// What a development build adds to the shell, in this one place: the development CDN, its options and its start
/// beside the window. A published client has none of it, so its command line has no such options and nothing starts.
/// </summary>
internal static class DevelopmentServices
{
#if DEVELOPMENT_CDN
    /// <summary>The development build's services, after the host link whose channel names the CDN's remote settings.</summary>
    public static IShellService[] Create(HostLink host) => [new DevelopmentCdnService(host)];
#else
    public static IShellService[] Create(HostLink host) => [];
#endif
}
