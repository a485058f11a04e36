using Microsoft.AspNetCore.Routing;

namespace Shell.Tools.Serve;

/// <summary>What a development CDN server serves and where it listens.</summary>
public sealed class DevCdnServerOptions
{
    /// <summary>Folder whose files are served at their relative paths; null serves no static tree.</summary>
    public string? RootFolder { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one (read it back from <see cref="DevCdnServer.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>Where crash reports are stored; null leaves the crash-report sink out.</summary>
    public string? ReportsFolder { get; init; }

    public IReadOnlyList<Fault> Faults { get; init; } = [];

    /// <summary>Further routes (notice service, application package, ...), mapped before the static tree.</summary>
    public IList<Action<IEndpointRouteBuilder>> Routes { get; } = [];

    /// <summary>Receives one line per request; null keeps the server quiet.</summary>
    public Action<string>? RequestLog { get; init; }
}
