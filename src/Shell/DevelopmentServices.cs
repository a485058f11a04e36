using Shell.Services;

namespace Shell;

/// <summary>
/// What a development build adds to the shell, in this one place: the development CDN, its options and its start
/// beside the window. A published client has none of it, so its command line has no such options and nothing starts.
/// </summary>
internal static class DevelopmentServices
{
#if DEVELOPMENT_CDN
    /// <summary>
    /// The development build's services, after the host link whose channel names the CDN's remote settings and the
    /// packaged settings they are made from.
    /// </summary>
    public static IShellService[] Create(HostLink host, PackagedSettings settings) => [new DevelopmentCdnService(host, settings)];
#else
    public static IShellService[] Create(HostLink host, PackagedSettings settings) => [];
#endif
}
