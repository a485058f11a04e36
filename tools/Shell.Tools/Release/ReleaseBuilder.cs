using System.Globalization;
using System.Text.Json.Nodes;
using Platform.Content;
using Shell.Tools.Content;

namespace Shell.Tools.Release;

/// <summary>What a release wrote: where the players' files and the CDN tree are, and the packages it made.</summary>
public sealed record ReleaseResult(string OutFolder, string CdnFolder, IReadOnlyList<ReleaseClient> Clients);

/// <summary>One system's client of a release: its folder, the file a player installs and the packages in the feed.</summary>
public sealed record ReleaseClient(ReleaseTarget Target, string ClientFolder, string? Installer, FeedAsset Full, FeedAsset? Delta);

/// <summary>
/// Makes a release: publishes the client, builds the content into it and into the CDN tree, packs the client into
/// installable packages against the last release, and points the settings of every earlier version at this one. The
/// release is written beside its folder and moved into place at the end, so a failed or stopped release leaves the
/// previous output as it was.
/// </summary>
public static class ReleaseBuilder
{
    public const string ClientFolderName = "client";
    public const string CdnFolderName = "cdn";
    public const string NoticePath = "api/maintain-notice";

    private const string SettingsName = "gamesetting";

    public static ReleaseResult Build(ReleaseOptions options, Action<string> say, CancellationToken stop)
    {
        var repository = RepositoryOf(options.ShellProject);
        var outFolder = Path.GetFullPath(options.OutFolder);
        var stage = outFolder + ".partial";
        if (Directory.Exists(stage))
        {
            Directory.Delete(stage, recursive: true);
        }

        Directory.CreateDirectory(stage);
        try
        {
            return Build(options, repository, outFolder, stage, say, stop);
        }
        catch
        {
            Directory.Delete(stage, recursive: true);
            throw;
        }
    }

    private static ReleaseResult Build(ReleaseOptions options, string repository, string outFolder, string stage, Action<string> say, CancellationToken stop)
    {
        var contentFolder = options.ContentFolder;
        if (contentFolder.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase))
        {
            // A game's project builds its content folder: its sources with the game's code of this very build.
            say($"building the game {Path.GetFileNameWithoutExtension(contentFolder)}");
            var build = Path.Combine(stage, "game");
            ToolProcess.Run(repository, "dotnet", ["build", Path.GetFullPath(contentFolder), "-c", "Release", "-o", build, "--nologo"], stop);
            contentFolder = Path.Combine(build, "Content");
        }

        var game = GameRelease.Load(contentFolder, options.PackId);
        var code = options.VersionCode ?? ReleaseSettings.CodeOf(options.Version);
        var settingsPath = game.PathOf(game.Settings);
        var gameSettings = SettingsDocument.Parse(File.ReadAllText(settingsPath), settingsPath);
        var signingKey = File.Exists(options.SigningKeyPath)
            ? File.ReadAllText(options.SigningKeyPath)
            : throw new ReleaseException($"--signing-key {options.SigningKeyPath} does not exist.");
        if (CatalogFiles.SigningKeyProblem(signingKey) is { } keyProblem)
        {
            throw new ReleaseException($"--signing-key {options.SigningKeyPath} is {keyProblem}.");
        }

        var cdn = Path.Combine(stage, CdnFolderName);
        Directory.CreateDirectory(cdn);
        if (options.PreviousCdn is { } previous)
        {
            if (!Directory.Exists(previous))
            {
                throw new ReleaseException($"--previous {previous} does not exist.");
            }

            say($"copying the last release's CDN tree from {previous}");
            CopyTree(previous, cdn);
        }

        var clients = new List<ReleaseClient>();
        foreach (var target in options.Windows ? [ReleaseTarget.Linux, ReleaseTarget.Windows] : new[] { ReleaseTarget.Linux })
        {
            clients.Add(BuildClient(options, game, gameSettings, signingKey, code, target, repository, stage, say, stop));
        }

        File.WriteAllText(EnsureFolderOf(Path.Combine(cdn, NoticePath)), game.Notice != null ? File.ReadAllText(game.PathOf(game.Notice)) : string.Empty);
        if (Directory.Exists(Path.Combine(stage, "game")))
        {
            Directory.Delete(Path.Combine(stage, "game"), recursive: true);
        }

        stop.ThrowIfCancellationRequested();
        if (Directory.Exists(outFolder))
        {
            Directory.Delete(outFolder, recursive: true);
        }

        Directory.Move(stage, outFolder);

        return new ReleaseResult(
            outFolder,
            Path.Combine(outFolder, CdnFolderName),
            [.. clients.Select(client => client with
            {
                ClientFolder = client.ClientFolder.Replace(stage, outFolder, StringComparison.Ordinal),
                Installer = client.Installer?.Replace(stage, outFolder, StringComparison.Ordinal),
            })]);
    }

    private static ReleaseClient BuildClient(
        ReleaseOptions options, GameRelease game, JsonObject gameSettings, string signingKey, int code, ReleaseTarget target, string repository, string stage, Action<string> say, CancellationToken stop)
    {
        var cdn = Path.Combine(stage, CdnFolderName);
        var client = Path.Combine(stage, target == ReleaseTarget.Linux ? ClientFolderName : ClientFolderName + "-" + target.Runtime);
        if (target == ReleaseTarget.Linux && options.PublishedClient != null)
        {
            say($"copying the published client from {options.PublishedClient}");
            CopyTree(options.PublishedClient, client);
        }
        else
        {
            say($"publishing the {target.Runtime} client");
            ToolProcess.Run(repository, "dotnet", ["publish", Path.Combine(repository, "src", "Shell", "Shell.csproj"), "-c", "Release", "-r", target.Runtime, "-o", client, "--nologo"], stop);
        }

        var settings = ReleaseSettings.For(gameSettings, game.PackId, options, code, target);
        ClientFolder.Prepare(client, game, SettingsDocument.Write(settings));

        say($"building the content for {target.Platform}");
        var remotePath = SettingsDocument.RemoteName(settings, code);
        var built = ContentBuilder.Build(
            new ContentBuildOptions
            {
                ContentFolder = game.Folder,
                CdnFolder = cdn,
                PackagedFolder = Path.Combine(client, "Packaged", "aa"),
                RemotePath = remotePath,
                AppVersionCode = code,
                ContentVersion = settings["resVersionLabel"]?.ToString(),
                SigningKeyPem = signingKey,
                // Patches between bundle versions are made within one application version: only a tree that holds
                // this version's catalog already has bundles of this version to patch from.
                PreviousCdnFolder = options.PreviousCdn is { } previous
                    && File.Exists(Path.Combine(previous, remotePath.Replace('/', Path.DirectorySeparatorChar), CatalogFiles.CatalogName(code))) ? previous : null,
            },
            cancellation: stop);

        say($"packing the {target.Runtime} client into its installable packages");
        var feedFolder = Path.Combine(cdn, target.AppFolder.Replace('/', Path.DirectorySeparatorChar));
        AppPackages.Pack(repository, target, game, options.Version, client, feedFolder, stop);
        var feed = AppPackages.Read(feedFolder, target);
        var full = feed.SingleOrDefault(asset => asset.Version == options.Version && !asset.IsDelta)
            ?? throw new ReleaseException($"the packaging tool wrote no full package of {options.Version} into {feedFolder}.");
        if (full.FileName != target.PackageName(game.PackId, options.Version, delta: false))
        {
            throw new ReleaseException($"the packaging tool named the full package {full.FileName}, not {target.PackageName(game.PackId, options.Version, delta: false)} as the client's packaged settings say.");
        }

        var delta = feed.SingleOrDefault(asset => asset.Version == options.Version && asset.IsDelta);
        // Clients install a package only with a signature by the key whose public half they carry, as they take catalogs.
        foreach (var package in new[] { full, delta }.OfType<FeedAsset>())
        {
            var file = Path.Combine(feedFolder, package.FileName);
            File.WriteAllText(CatalogFiles.SignaturePath(file), CatalogFiles.Sign(File.ReadAllBytes(file), signingKey));
        }

        var deltaBase = feed.Where(asset => !asset.IsDelta && asset.Version != options.Version).Select(asset => asset.Version)
            .OrderDescending(Comparer<string>.Create(CompareVersions)).FirstOrDefault();

        say("pointing every version's settings at this release");
        PointVersionsAt(Path.GetDirectoryName(built.RemoteFolder)!, code, settings, options, target, full, delta, deltaBase);
        var installer = Directory.GetFiles(feedFolder).FirstOrDefault(file => file.EndsWith(".AppImage", StringComparison.Ordinal) || file.EndsWith("-Setup.exe", StringComparison.Ordinal));
        return new ReleaseClient(target, client, installer, full, delta);
    }

    /// <summary>
    /// Writes the settings of every version folder beside this one: this version's own, and for each earlier one the
    /// update to this version (by its delta package for the version the delta starts from).
    /// </summary>
    private static void PointVersionsAt(string versionsFolder, int code, JsonObject settings, ReleaseOptions options, ReleaseTarget target, FeedAsset full, FeedAsset? delta, string? deltaBase)
    {
        foreach (var folder in Directory.GetDirectories(versionsFolder))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var folderCode))
            {
                continue;
            }

            // The last release's folder still holds its own settings, the only ones whose version is their folder's.
            var own = Path.Combine(folder, SettingsName + ".json");
            var ownSettings = folderCode != code && File.Exists(own) ? SettingsDocument.Parse(File.ReadAllText(own), own) : null;
            var isDeltaBase = ownSettings != null && SettingsDocument.VersionCode(ownSettings) == folderCode && ownSettings["appVersionLabel"]?.ToString() == deltaBase;
            var text = SettingsDocument.Write(ReleaseSettings.WithPackages(settings, options.CdnUrl, target, full, isDeltaBase ? delta : null));
            foreach (var old in Directory.GetFiles(folder, SettingsName + "*.json"))
            {
                File.Delete(old);
            }

            foreach (var channel in options.Channels.Prepend(null))
            {
                File.WriteAllText(Path.Combine(folder, channel == null ? SettingsName + ".json" : $"{SettingsName}_{channel}.json"), text);
            }
        }
    }

    private static int CompareVersions(string left, string right) =>
        Version.TryParse(left, out var a) && Version.TryParse(right, out var b) ? a.CompareTo(b) : string.CompareOrdinal(left, right);

    /// <summary>The repository whose src/Shell is published: the one the project path names, else the first above the working folder.</summary>
    private static string RepositoryOf(string? shellProject)
    {
        if (shellProject != null)
        {
            return File.Exists(shellProject)
                ? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shellProject))!, "..", ".."))
                : throw new ReleaseException($"--shell-project {shellProject} does not exist.");
        }

        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "src", "Shell", "Shell.csproj")))
                {
                    return folder.FullName;
                }
            }
        }

        throw new ReleaseException("no src/Shell/Shell.csproj above the working folder: run the release in the repository, or give --shell-project.");
    }

    private static string EnsureFolderOf(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    internal static void CopyTree(string from, string to)
    {
        var source = new DirectoryInfo(from);
        Directory.CreateDirectory(to);
        foreach (var file in source.EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            var target = Path.Combine(to, Path.GetRelativePath(source.FullName, file.FullName));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            file.CopyTo(target, overwrite: true);
        }
    }
}
