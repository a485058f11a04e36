using Engine;
using Platform.Content;
using Platform.Http;
using Velopack;
using Velopack.Locators;
using Velopack.Logging;
using Velopack.Sources;

namespace Shell.Releases;

/// <summary>
/// The release package this client was installed from, as the package manager (Velopack) keeps it: its version, the
/// full package of that version when it is kept (a delta package applies only on top of it), and the install of
/// another version's package, which replaces the client once this process has exited and starts it again.
/// </summary>
internal sealed class InstalledRelease
{
    /// <summary>How the package manager's arguments for the steps of an install, an update and an uninstall begin.</summary>
    private const string HookArgumentPrefix = "--veloapp-";

    private readonly UpdateManager m_Manager;

    private InstalledRelease(UpdateManager manager) => m_Manager = manager;

    public string Version => m_Manager.CurrentVersion!.ToString();

    public string PackId => m_Manager.AppId!;

    /// <summary>The full package of the running version, when the package manager kept it; delta packages need it.</summary>
    public VelopackAsset? OwnPackage => VelopackLocator.Current.GetLatestLocalFullPackage() is { } local && local.Version == m_Manager.CurrentVersion ? local : null;

    /// <summary>Where the package manager keeps packages; the running version's own full package is found here.</summary>
    public string PackagesFolder => VelopackLocator.Current.PackagesDir!;

    /// <summary>
    /// The package manager's start: a step of an install or an update (its arguments on the command line) runs and ends
    /// the process here, before anything else; an ordinary start has it read the installation beside the rest of the
    /// start, which waits for the task before it asks the package manager anything.
    /// </summary>
    public static Task RunHooks(string[] args)
    {
        static void Run() => VelopackApp.Build().SetAutoApplyOnStartup(false).Run();
        if (args.Any(arg => arg.StartsWith(HookArgumentPrefix, StringComparison.Ordinal)))
        {
            Run();
            return Task.CompletedTask;
        }

        return Task.Run(Run);
    }

    /// <summary>The installed release; null, with why, when this client was not installed from a release package.</summary>
    public static InstalledRelease? Find(out string reason)
    {
        reason = "it was not installed from a release package (a development build, or a published folder run as it is)";
        try
        {
            var manager = new UpdateManager(new PackagesOf([], null));
            return manager.IsInstalled && manager.CurrentVersion != null ? new InstalledRelease(manager) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            reason = "its installation cannot be read: " + exception.Message;
            return null;
        }
    }

    /// <summary>The feed the package manager publishes beside a release's packages: the folder of <paramref name="packageUrl"/>.</summary>
    public string FeedUrlBeside(string packageUrl)
    {
        var query = packageUrl.IndexOf('?', StringComparison.Ordinal);
        var withoutQuery = query < 0 ? packageUrl : packageUrl[..query];
        return withoutQuery[..(withoutQuery.LastIndexOf('/') + 1)] + "releases." + VelopackLocator.Current.Channel + ".json";
    }

    /// <summary>
    /// Prepares the install of the downloaded package at <paramref name="path"/>, which the feed at
    /// <paramref name="feedUrl"/> lists by its SHA-256 and whose signature beside it <paramref name="publicKeyPem"/>
    /// verifies, and hands it to the package manager's updater, which applies it once this process exits and starts
    /// the new version with <paramref name="restartArgs"/>. <paramref name="replacing"/> is told the new version
    /// before anything of the installation changes. The feed and the signature are fetched within <paramref name="limits"/>.
    /// The version installed.
    /// </summary>
    public async Task<string> InstallAsync(string path, string feedUrl, string publicKeyPem, HttpTimeouts limits, string[] restartArgs, Action<string> replacing)
    {
        var bytes = await File.ReadAllBytesAsync(path);
        var sha256 = CatalogFiles.Hash(bytes);
        var feed = VelopackAssetFeed.FromJson(System.Text.Encoding.UTF8.GetString(await HttpTransport.GetBytesAsync(feedUrl, limits)));
        var package = feed.Assets.FirstOrDefault(asset => string.Equals(asset.SHA256, sha256, StringComparison.OrdinalIgnoreCase) && asset.PackageId == PackId)
            ?? throw new InvalidOperationException($"the package is not one of {PackId}'s in the feed at {feedUrl}");
        // The package replaces the client's code: only one the game's own key signed is taken.
        var signatureUrl = feedUrl[..(feedUrl.LastIndexOf('/') + 1)] + package.FileName + ".sig";
        var signature = System.Text.Encoding.UTF8.GetString(await HttpTransport.GetBytesAsync(signatureUrl, limits));
        if (!CatalogFiles.Verify(bytes, signature, publicKeyPem))
        {
            throw new InvalidOperationException($"the signature at {signatureUrl} does not verify with the client's key");
        }

        // A delta package is applied on top of the running version's full package, into the new version's full package.
        var target = package.Type == VelopackAssetType.Full ? package
            : feed.Assets.FirstOrDefault(asset => asset.Type == VelopackAssetType.Full && asset.Version == package.Version)
              ?? throw new InvalidOperationException($"the feed at {feedUrl} lists no full package of {package.Version}");
        replacing(target.Version.ToString());
        return await ApplyAsync(new PackagesOf([target, package], (package, path)), allowDowngrade: false, restartArgs);
    }

    /// <summary>Hands a kept full package of an earlier version to the updater, as <see cref="InstallAsync"/> does.</summary>
    public async Task<string> ReturnToAsync(string keptPackage, string[] restartArgs)
    {
        var package = await VelopackAsset.FromNupkgGenerateChecksumAsync(keptPackage);
        return await ApplyAsync(new PackagesOf([package], (package, keptPackage)), allowDowngrade: true, restartArgs);
    }

    private async Task<string> ApplyAsync(PackagesOf source, bool allowDowngrade, string[] restartArgs)
    {
        var manager = new UpdateManager(source, new UpdateOptions { AllowVersionDowngrade = allowDowngrade });
        var update = await manager.CheckForUpdatesAsync() ?? throw new InvalidOperationException("the package is not another version of this client");
        await manager.DownloadUpdatesAsync(update);
        manager.WaitExitThenApplyUpdates(update.TargetFullRelease, silent: true, restart: true, restartArgs);
        return update.TargetFullRelease.Version.ToString();
    }

    /// <summary>
    /// The packages the package manager may take, as a feed, and the one file that the launcher downloaded and
    /// checked: the package manager downloads nothing itself, so a package it would fetch from elsewhere is refused.
    /// </summary>
    private sealed class PackagesOf(VelopackAsset[] assets, (VelopackAsset Asset, string Path)? local) : IUpdateSource
    {
        public Task<VelopackAssetFeed> GetReleaseFeed(IVelopackLogger logger, string? appId, string channel, Guid? stagingId = null, VelopackAsset? latestLocalRelease = null) =>
            Task.FromResult(new VelopackAssetFeed { Assets = assets });

        public Task DownloadReleaseEntry(IVelopackLogger logger, VelopackAsset releaseEntry, string localFile, Action<int> progress, CancellationToken cancelToken = default)
        {
            if (local is not { } file || !string.Equals(releaseEntry.SHA256, file.Asset.SHA256, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"{releaseEntry.FileName} was not downloaded and checked by the launcher");
            }

            File.Copy(file.Path, localFile, overwrite: true);
            progress(100);
            return Task.CompletedTask;
        }
    }
}
