using System.Text.Json;
using Platform.Content;
using Shell.Tools.Content;
using Shell.Tools.Keys;
using Shell.Tools.Serve;

namespace TestSupport;

/// <summary>
/// A built content folder served by the development CDN on loopback: a packaged group (text, texture, template, audio and audio that does not decode), and
/// remote groups (code images and a scene under the label "hotfix", two large blobs under "blobs"), signed with a key
/// pair made for the test. <see cref="Settings"/> points a content system at it with an empty cache.
/// </summary>
public sealed class ContentFixture : IAsyncDisposable
{
    public const string RemotePath = "game/cn/mobile/Android/12";

    /// <summary>A 2x1 PNG: an opaque red pixel, then a half-transparent blue one.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    public const string PanelTemplate = """
        {"name": "Panel", "objects": [ {"name": "Panel", "children": [ {"name": "Label", "components": []} ], "components": []} ]}
        """;

    public const string GameScene = """
        {"name": "Game", "objects": [ {"name": "GameRoot", "components": []}, {"name": "World", "components": []} ]}
        """;

    private ContentFixture(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public string ContentFolder => Path.Combine(Root, "content");

    public string CdnFolder => Path.Combine(Root, "cdn");

    public string PackagedFolder => Path.Combine(Root, "aa");

    public string CacheFolder => Path.Combine(Root, "cache");

    public string RemoteFolder => Path.Combine(CdnFolder, RemotePath.Replace('/', Path.DirectorySeparatorChar));

    public string SigningKey { get; private set; } = "";

    public Catalog Catalog { get; private set; } = null!;

    public DevCdnServer Server { get; private set; } = null!;

    /// <summary>The server's request log lines, "GET /path [bytes=N-] -> status ...".</summary>
    public RequestLog Requests { get; } = new();

    public string RemoteCatalogUrl => $"{Server.BaseUrl}/{RemotePath}/catalog_12.json";

    public ContentSettings Settings => new()
    {
        PackagedFolder = PackagedFolder,
        CacheFolder = CacheFolder,
        RemoteCatalogUrl = RemoteCatalogUrl,
    };

    public static byte[] Blob(int length, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <param name="blobSize">Size of each of the two "blobs" assets (stored uncompressed, so bundles are a little larger).</param>
    public static async Task<ContentFixture> CreateAsync(int blobSize = 300_000)
    {
        var fixture = new ContentFixture(Directory.CreateTempSubdirectory("content-").FullName);
        fixture.WriteContent(blobSize);
        fixture.Build();
        fixture.Server = new DevCdnServer(new DevCdnServerOptions { RootFolder = fixture.CdnFolder, RequestLog = fixture.Requests.Add });
        await fixture.Server.StartAsync();
        return fixture;
    }

    public string RemoteBundlePath(string key) => Path.Combine(RemoteFolder, BundleOf(key).Name);

    public string BundleUrlPath(string key) => $"/{RemotePath}/{BundleOf(key).Name}";

    /// <summary>Writes a changed catalog over the remote one, with its hash and signature, as a build would.</summary>
    public void Republish(Catalog catalog)
    {
        var path = Path.Combine(RemoteFolder, CatalogFiles.CatalogName(12));
        var bytes = catalog.ToJsonBytes();
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(CatalogFiles.HashPath(path), CatalogFiles.Hash(bytes));
        File.WriteAllText(CatalogFiles.SignaturePath(path), CatalogFiles.Sign(bytes, SigningKey));
        Catalog = catalog;
    }

    public BundleInfo BundleOf(string key) => Catalog.Bundles.Single(bundle => bundle.Name == Catalog.Entries.First(entry => entry.Key == key).Bundle);

    public long SizeOfLabel(string label) =>
        Catalog.Entries.Where(entry => entry.Labels.Contains(label)).Select(entry => entry.Bundle).Distinct()
            .Sum(name => Catalog.Bundles.Single(bundle => bundle.Name == name).Size);

    /// <summary>
    /// Rebuilds after a change to the content folder; the catalog at the same URL then has a new hash. With
    /// <paramref name="patches"/> the tree being replaced is the last release that changed bundles get patches from.
    /// </summary>
    public void Build(DateTimeOffset? buildTime = null, bool patches = false, string? contentVersion = null)
    {
        Catalog = ContentBuilder.Build(new ContentBuildOptions
        {
            PreviousCdnFolder = patches ? CdnFolder : null,
            ContentFolder = ContentFolder,
            CdnFolder = CdnFolder,
            PackagedFolder = PackagedFolder,
            RemotePath = RemotePath,
            AppVersionCode = 12,
            SigningKeyPem = SigningKey,
            BuildTime = buildTime,
            ContentVersion = contentVersion,
        }).Catalog;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();

        // A test may end with downloads still in flight: one can create its partial file in the cache while the folder
        // is being deleted, so the delete is tried again once that download has failed against the stopped server.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
                return;
            }
            catch (IOException exception) when (exception is not DirectoryNotFoundException && attempt < 50)
            {
                await Task.Delay(20);
            }
        }
    }

    private void WriteContent(int blobSize)
    {
        var keys = KeysCommand.Generate(Path.Combine(Root, "keys"), replace: false);
        SigningKey = File.ReadAllText(keys.PrivateFile);

        Write("Config/hello.txt", "你好, content"u8.ToArray());
        Write("Textures/pixels.png", Png);
        Write("UI/Panel.template.json", System.Text.Encoding.UTF8.GetBytes(PanelTemplate));
        Write("Sounds/beep.wav", WavBytes.Make(WavBytes.Pcm, 16, 1, 8000, WavBytes.Sine(1000, 8000, 800)));
        Write("Sounds/chime.wav", WavBytes.Make(WavBytes.Pcm, 16, 2, 44100, WavBytes.Sine(660, 44100, 8820, channels: 2)));
        Write("Sounds/broken.wav", [.. "RIFF"u8.ToArray(), 36, 0, 0, 0, .. "WAVEfmt "u8.ToArray()]);
        Write("Code/Meta.dll.bytes", Blob(1_000, 1));
        Write("Code/Game.dll.bytes", Blob(2_000, 2));
        Write("Scenes/Game.scene.json", System.Text.Encoding.UTF8.GetBytes(GameScene));
        Write("Blobs/a.bin", Blob(blobSize, 3));
        Write("Blobs/b.bin", Blob(blobSize, 4));

        var manifest = new
        {
            groups = new object[]
            {
                new
                {
                    name = "base", location = "packaged", assets = new object[]
                    {
                        new { file = "Config/hello.txt", key = "hello", labels = new[] { "base" } },
                        new { file = "Textures/pixels.png", key = "pixels", labels = new[] { "base" } },
                        new { file = "UI/Panel.template.json", key = "Panel", labels = new[] { "base" } },
                        new { file = "Sounds/beep.wav", key = "beep", labels = new[] { "base" } },
                        new { file = "Sounds/chime.wav", key = "chime", labels = new[] { "base" } },
                        new { file = "Sounds/broken.wav", key = "broken", labels = new[] { "base" } },
                    },
                },
                new
                {
                    name = "code", location = "remote", assets = new object[]
                    {
                        new { file = "Code/Meta.dll.bytes", key = "meta", labels = new[] { "hotfix", "code" } },
                        new { file = "Code/Game.dll.bytes", key = "game", labels = new[] { "hotfix", "code" } },
                    },
                },
                new { name = "scenes", location = "remote", assets = new object[] { new { file = "Scenes/Game.scene.json", key = "GameScene", labels = new[] { "hotfix" } } } },
                new { name = "blob-a", location = "remote", assets = new object[] { new { file = "Blobs/a.bin", key = "blob-a", labels = new[] { "blobs" } } } },
                new { name = "blob-b", location = "remote", assets = new object[] { new { file = "Blobs/b.bin", key = "blob-b", labels = new[] { "blobs" } } } },
            },
        };
        File.WriteAllText(Path.Combine(ContentFolder, ContentManifest.FileName), JsonSerializer.Serialize(manifest));
    }

    public void Write(string file, byte[] bytes)
    {
        var path = Path.Combine(ContentFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
