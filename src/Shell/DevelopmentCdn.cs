using Engine;
using Platform.Content;
using Platform.Host;
using Platform.Http;
using Platform.Settings;
using Shell.Tools.Content;
using Shell.Tools.GameServer;
using Shell.Tools.Serve;

namespace Shell;

/// <summary>
/// The demo's content server inside the shell: a development CDN on a free loopback port, the content built from a
/// content source folder into a tree it serves, and a packaged folder (the shell's own, with the built "aa" content
/// and settings that point at this server) for the application's packaged resources. With it a plain run of the
/// executable goes through every launch stage on real HTTP. The demo's game server runs beside it, its address in the
/// settings' <c>serverAddressUrl</c>.
/// </summary>
internal sealed class DevelopmentCdn : IAsyncDisposable
{
    private readonly IReadOnlyList<DevCdnServer> m_Servers;
    private readonly DemoGameServer m_GameServer;

    private DevelopmentCdn(IReadOnlyList<DevCdnServer> servers, DemoGameServer gameServer, string packagedFolder)
    {
        m_Servers = servers;
        m_GameServer = gameServer;
        PackagedFolder = packagedFolder;
    }

    /// <summary>
    /// The packaged folder pointed at this server, for the caller to make the application's once nothing reads the
    /// shell's own any more (the window looks for its font there while the content is built).
    /// </summary>
    public string PackagedFolder { get; }

    /// <summary>The game server beside the CDN; tests stop and start it to see the game lose and regain it.</summary>
    internal DemoGameServer GameServer => m_GameServer;

    /// <summary>Reads the packaged settings: null, with why, when they are missing or do not parse.</summary>
    public delegate Setting? SettingReader(out string problem);

    /// <summary>
    /// Builds <paramref name="source"/> and serves it from <paramref name="origins"/> servers, each with the faults for
    /// all and its own, the remote settings named for the host's <paramref name="channel"/> (asked once the servers run,
    /// so it may wait for the host to connect; null: the installed host's) and made from the packaged settings that
    /// <paramref name="packaged"/> gives (null: read here); null (with an error line) when that fails, null without
    /// one when stopped.
    /// </summary>
    public static async Task<DevelopmentCdn?> StartAsync(
        string source, IReadOnlyList<Fault> faults, int origins, CancellationToken stop, Func<string?>? channel = null, SettingReader? packaged = null)
    {
        var folder = Path.Combine(Application.DataFolder, "DevelopmentCdn");
        var tree = Path.Combine(folder, "cdn");
        var packagedFolder = Path.Combine(folder, "Packaged");
        var servers = Enumerable.Range(1, origins).Select(origin =>
        {
            var options = new DevCdnServerOptions { RootFolder = tree, Faults = Fault.ForOrigin(faults, origin), ReportsFolder = Path.Combine(folder, "reports") };
            options.Routes.Add(new NoticeService(Path.Combine(source, "notice.json")).Map);
            options.Routes.Add(new AppPackageRoute(Path.Combine(source, "app", "package.apk")).Map);
            return new DevCdnServer(options);
        }).ToList();
        var instance = new DevelopmentCdn(servers, new DemoGameServer(new DemoGameServerOptions()), packagedFolder);
        try
        {
            Directory.CreateDirectory(tree);
            // What needs no port of the servers' is made while they start; all of it ends before anything is disposed.
            var planning = Task.Run(() => Plan(source, folder, tree, packagedFolder, packaged ?? PackagedSetting.Read, channel ?? (() => HostActivity.Current.QueryChannel())), stop);
            await Task.WhenAll([.. servers.Select(server => server.StartAsync(stop)), instance.m_GameServer.StartAsync(stop), planning]);
            var plan = planning.Result;
            if (plan == null)
            {
                await instance.DisposeAsync();
                return null;
            }

            // The launcher's first request would otherwise pay for the first use of the HTTP client and of the server.
            HttpTransport.WarmUp(servers[0].BaseUrl + DevCdnServer.WarmUpPath);

            var remote = Setting.ToJson(PointAt(plan.Setting, [.. servers.Select(server => server.BaseUrl)], instance.m_GameServer.Address));
            File.WriteAllText(Path.Combine(packagedFolder, Setting.FileNameWithExt), remote);
            BuildContent(plan, remote, stop);
            Log.Info($"DevelopmentCdn : serving {source} at {string.Join(", ", servers.Select(server => server.BaseUrl))}, game server at {instance.m_GameServer.Address}");
            return instance;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            await instance.DisposeAsync();
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException or ContentBuildException)
        {
            Log.Error($"DevelopmentCdn : cannot serve {source}: {exception.Message}");
            await instance.DisposeAsync();
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var server in m_Servers)
        {
            await server.DisposeAsync();
        }

        await m_GameServer.DisposeAsync();
    }

    /// <summary>
    /// The packaged settings with every server URL on this CDN (the first origin, the others as its mirrors) and the game
    /// server's.
    /// </summary>
    private static Setting PointAt(Setting setting, IReadOnlyList<string> origins, string gameServerUrl)
    {
        var baseUrl = origins[0];
        setting.cdnUrl = baseUrl;
        setting.cdnMirrors = origins.Count > 1 ? [.. origins.Skip(1)] : null;
        setting.uploadAddressUrl = baseUrl;
        setting.serverAddressUrl = gameServerUrl;
        setting.appUpdateUrl = baseUrl + AppPackageRoute.DefaultPath;
        return setting;
    }

    /// <summary>Copies the packaged folder but its content; a file whose size and time are those of the copy is left as it is.</summary>
    private static void CopyPackagedResources(string from, string to)
    {
        foreach (var file in new DirectoryInfo(from).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file.FullName);
            if (relative.StartsWith(Setting.AssetFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            var target = new FileInfo(Path.Combine(to, relative));
            if (target.Exists && target.Length == file.Length && target.LastWriteTimeUtc == file.LastWriteTimeUtc)
            {
                continue;
            }

            Directory.CreateDirectory(target.DirectoryName!);
            file.CopyTo(target.FullName, overwrite: true);
            File.SetLastWriteTimeUtc(target.FullName, file.LastWriteTimeUtc);
        }
    }

    /// <summary>
    /// This data folder's development signing key, made on its first use. Kept, so that the catalog a launch cached
    /// still verifies at the next launch and a warm launch does not fetch it again; the file is readable by its owner
    /// only, and signs nothing but what this loopback server serves.
    /// </summary>
    private static (string PrivateKeyPem, string PublicKeyPem) SigningKey(string folder)
    {
        var path = Path.Combine(folder, "catalog_signing_key.pem");
        if (File.Exists(path))
        {
            try
            {
                using var kept = System.Security.Cryptography.ECDsa.Create();
                var pem = File.ReadAllText(path);
                kept.ImportFromPem(pem);
                return (pem, kept.ExportSubjectPublicKeyInfoPem());
            }
            catch (Exception exception) when (exception is ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                Log.Warning($"DevelopmentCdn : {path} is not a signing key ({exception.Message}); a new one replaces it.");
            }
        }

        var pair = CatalogFiles.GenerateKeyPair();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options))
        {
            file.Write(pair.PrivateKeyPem);
        }

        return pair;
    }

    /// <summary>
    /// The packaged folder copied and what the content build is made from: the packaged settings, the data folder's
    /// development key, and the remote settings' names for every channel the host may name. A build whose stamp matches
    /// these inputs is reused. Null (with an error line) when the packaged settings cannot be read.
    /// </summary>
    private static ContentPlan? Plan(string source, string folder, string tree, string packaged, SettingReader read, Func<string?> channel)
    {
        CopyPackagedResources(Application.PackagedResourcesPath, packaged);
        var setting = read(out var problem);
        if (setting == null)
        {
            Log.Error($"DevelopmentCdn : {problem}.");
            return null;
        }

        var (privateKey, publicKey) = SigningKey(folder);
        var packagedContent = Path.Combine(packaged, Setting.AssetFolder);
        var options = new ContentBuildOptions
        {
            ContentFolder = source,
            CdnFolder = tree,
            PackagedFolder = packagedContent,
            RemotePath = setting.RemoteName,
            AppVersionCode = setting.appVersionCode,
            // Log lines name a catalog by its content version, which the settings give.
            ContentVersion = setting.resVersionLabel,
            SigningKeyPem = privateKey,
            PublicKeyPem = publicKey,
            // The texts hold this launch's ports, known once the servers run; the stamp leaves them out.
            RemoteFiles = new[] { null, channel() }
                .Select(Setting.GetSettingChannelFileNameWithExt)
                .Distinct()
                .Where(Catalog.IsSafeFileName)
                .ToDictionary(name => name, _ => ""),
        };
        var stamp = ContentBuildStamp.Of(options);
        var stampPath = Path.Combine(folder, ContentBuildStamp.FileName);
        var remoteFolder = Path.Combine(tree, options.RemotePath.Replace('/', Path.DirectorySeparatorChar));
        var reusable = ContentBuildStamp.Matches(stampPath, stamp) &&
            File.Exists(Path.Combine(remoteFolder, CatalogFiles.CatalogName(options.AppVersionCode))) &&
            File.Exists(Path.Combine(packagedContent, CatalogFiles.PackagedCatalogName));
        return new ContentPlan(setting, options, stamp, stampPath, remoteFolder, reusable);
    }

    /// <summary>
    /// The content signed with the data folder's development key, and the remote settings (<paramref name="remote"/>)
    /// for every channel the host may name, beside the catalog where the settings stage looks for them. A build the plan
    /// found unchanged is reused; only the remote settings, which hold this launch's ports, are written again.
    /// </summary>
    private static void BuildContent(ContentPlan plan, string remote, CancellationToken stop)
    {
        var options = plan.Options with { RemoteFiles = plan.Options.RemoteFiles.Keys.ToDictionary(name => name, _ => remote) };
        if (plan.Reusable)
        {
            foreach (var (name, text) in options.RemoteFiles)
            {
                var path = Path.Combine(plan.RemoteFolder, name);
                File.WriteAllText(path + ".writing", text);
                File.Move(path + ".writing", path, overwrite: true);
            }

            Log.Info($"DevelopmentCdn : {options.ContentFolder} is unchanged since its last build, which is reused.");
            return;
        }

        // The old stamp goes first: a build stopped half-way must not be taken for the one it describes.
        File.Delete(plan.StampPath);
        ContentBuilder.Build(options, cancellation: stop);
        File.WriteAllText(plan.StampPath, plan.Stamp);
    }

    /// <summary>A content build as planned before the servers' ports are known.</summary>
    private sealed record ContentPlan(Setting Setting, ContentBuildOptions Options, string Stamp, string StampPath, string RemoteFolder, bool Reusable);
}
