namespace Shell.Tools.Release;

/// <summary>What a release is made from: the version, the game's content, the signing key and the environment it is for.</summary>
public sealed record ReleaseOptions
{
    /// <summary>The release's version, MAJOR.MINOR.PATCH: the installed package's version and the displayed application version.</summary>
    public required string Version { get; init; }

    /// <summary>The settings' appVersionCode; derived from <see cref="Version"/> when not given.</summary>
    public int? VersionCode { get; init; }

    /// <summary>The game's content folder, with its content.json and its release.json, or the game's project that builds it.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>PKCS#8 PEM private key that signs the remote catalog.</summary>
    public required string SigningKeyPath { get; init; }

    public required string CdnUrl { get; init; }

    /// <summary>The notice service; the CDN itself (its static notice file) when not given.</summary>
    public string? NoticeUrl { get; init; }

    /// <summary>The game server (the settings' serverAddressUrl); the game's settings keep theirs when not given.</summary>
    public string? GameServerUrl { get; init; }

    public IReadOnlyList<string> Mirrors { get; init; } = [];

    /// <summary>Channels that get their own settings document beside the default one.</summary>
    public IReadOnlyList<string> Channels { get; init; } = [];

    /// <summary>The folder the release is written to: the client, the installable package and the CDN tree.</summary>
    public required string OutFolder { get; init; }

    /// <summary>The last release's CDN tree: its versions keep being served, are pointed at this one, and the update packages are made against it.</summary>
    public string? PreviousCdn { get; init; }

    /// <summary>Whether the packaged settings allow the diagnostics overlay.</summary>
    public bool Diagnostics { get; init; }

    /// <summary>The settings' logType; the game's settings keep theirs when not given.</summary>
    public int? LogType { get; init; }

    /// <summary>A client already published for linux-x64, used instead of publishing one.</summary>
    public string? PublishedClient { get; init; }

    /// <summary>The shell's project (src/Shell/Shell.csproj); found above the working folder when not given.</summary>
    public string? ShellProject { get; init; }

    /// <summary>The installed package's identifier instead of the game's (a second installation beside it, a test's own).</summary>
    public string? PackId { get; init; }

    /// <summary>Also publish and pack the win-x64 client.</summary>
    public bool Windows { get; init; }
}
