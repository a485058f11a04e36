namespace Platform.Host;

/// <summary>The host methods that answer what the host tells about the installation, by the names hosts answer to.</summary>
public static class HostQueries
{
    public const string Channel = "getChannel";

    public const string ParentChannel = "getParentChannel";

    public const string ExtrasConfig = "getExtrasConfig";

    /// <summary>The installation's channel as <paramref name="host"/> tells it; null without a host or an answer.</summary>
    public static string? QueryChannel(this IHostActivity? host) => host?.CallString(Channel);
}
