using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Platform.Content;
using Shell.Tools.Content;
using Shell.Tools.Keys;

namespace Tools.Tests.Content;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("build-").FullName;

    public ContentBuilderTests()
    {
        Write("Config/hello.txt", "hello");
        Write("Textures/a.png", "not really a png");
        Write("Sounds/b.ogg", "OggS...");
        Write("UI/Panel.template.json", "{}");
        Write("Scenes/Game.scene.json", "{}");
        Write("Code/Game.dll.bytes", "MZ");
    }

    private string Content => Path.Combine(m_Root, "content");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private void Write(string file, string text)
    {
        var path = Path.Combine(Content, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Manifest(object manifest) => File.WriteAllText(Path.Combine(Content, ContentManifest.FileName), JsonSerializer.Serialize(manifest));

    private void StandardManifest() => Manifest(new
    {
        groups = new object[]
        {
            new { name = "Base UI", location = "packaged", assets = new object[] { new { file = "Config/hello.txt", key = "hello", labels = new[] { "base" } }, new { file = "Textures/a.png" }, new { file = "UI/Panel.template.json" } } },
            new { name = "hotfix", location = "remote", assets = new object[] { new { file = "Code/Game.dll.bytes", labels = new[] { "hotfix" } }, new { file = "Scenes/Game.scene.json" }, new { file = "Sounds/b.ogg", type = "audio" } } },
        },
    });

    private ContentBuildResult Build(string? signingKey = null, IProgress<ContentBuildProgress>? progress = null) => ContentBuilder.Build(new ContentBuildOptions
    {
        ContentFolder = Content,
        CdnFolder = Path.Combine(m_Root, "cdn"),
        PackagedFolder = Path.Combine(m_Root, "aa"),
        RemotePath = "game/cn/mobile/Android/12",
        AppVersionCode = 12,
        SigningKeyPem = signingKey,
    }, progress);

    [Fact]
    public void WritesTheCdnTreeAndThePackagedFolderWithASignedCatalog()
    {
        StandardManifest();
        var keys = KeysCommand.Generate(Path.Combine(m_Root, "keys"), replace: false);
        var steps = new List<ContentBuildProgress>();

        var result = Build(File.ReadAllText(keys.PrivateFile), new SynchronousProgress(steps.Add));

        var remote = Path.Combine(m_Root, "cdn", "game", "cn", "mobile", "Android", "12");
        var catalogBytes = File.ReadAllBytes(Path.Combine(remote, "catalog_12.json"));
        Assert.Equal(catalogBytes, File.ReadAllBytes(Path.Combine(m_Root, "aa", "catalog.json")));
        Assert.Equal(CatalogFiles.Hash(catalogBytes), File.ReadAllText(Path.Combine(remote, "catalog_12.hash")));
        Assert.True(CatalogFiles.Verify(catalogBytes, File.ReadAllText(Path.Combine(remote, "catalog_12.sig")), File.ReadAllText(keys.PublicFile)));
        Assert.Equal(File.ReadAllText(keys.PublicFile), File.ReadAllText(Path.Combine(m_Root, "aa", CatalogFiles.PublicKeyName)));
        Assert.True(result.Signed);

        var catalog = Catalog.Parse(catalogBytes, "built");
        var (packaged, hotfix) = (catalog.Bundles[0], catalog.Bundles[1]);
        Assert.Matches("^base_ui_[0-9a-f]{16}\\.bundle$", packaged.Name);
        Assert.Equal((BundleLocation.Packaged, BundleLocation.Remote), (packaged.Location, hotfix.Location));
        Assert.True(File.Exists(Path.Combine(m_Root, "aa", packaged.Name)));
        Assert.False(File.Exists(Path.Combine(remote, packaged.Name)));
        var hotfixFile = Path.Combine(remote, hotfix.Name);
        Assert.Equal((hotfix.Size, hotfix.Sha256), (new FileInfo(hotfixFile).Length, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(hotfixFile)))));

        Assert.Equal(
            [
                ("hello", AssetType.Text, "Config/hello.txt", "base"),
                ("Textures/a.png", AssetType.Texture, "Textures/a.png", ""),
                ("UI/Panel.template.json", AssetType.Template, "UI/Panel.template.json", ""),
                ("Code/Game.dll.bytes", AssetType.Text, "Code/Game.dll.bytes", "hotfix"),
                ("Scenes/Game.scene.json", AssetType.Scene, "Scenes/Game.scene.json", ""),
                ("Sounds/b.ogg", AssetType.Audio, "Sounds/b.ogg", ""),
            ],
            catalog.Entries.Select(entry => (entry.Key, entry.Type, entry.Path, string.Join(",", entry.Labels))));

        using var zip = ZipFile.OpenRead(hotfixFile);
        Assert.Equal(["Code/Game.dll.bytes", "Scenes/Game.scene.json", "Sounds/b.ogg"], zip.Entries.Select(entry => entry.FullName));
        Assert.Equal("MZ", new StreamReader(zip.GetEntry("Code/Game.dll.bytes")!.Open()).ReadToEnd());

        // Progress counts the bytes of the content files ("hello", "not really a png", ...: 34 bytes), the last step says done.
        Assert.Equal((34L, 34L, "done"), (steps[^1].Done, steps[^1].Total, steps[^1].Step));
        Assert.Equal(steps.Select(step => step.Done).Order(), steps.Select(step => step.Done));
        Assert.Contains(steps, step => step.Step == "bundle hotfix" && step.Done is > 0 and < 34);
    }

    [Fact]
    public void EqualContentBuildsEqualBundlesAndAChangeRenamesOnlyItsBundle()
    {
        StandardManifest();
        var first = Build();
        File.SetLastWriteTimeUtc(Path.Combine(Content, "Config/hello.txt"), DateTime.UtcNow.AddDays(-3));
        var second = Build();
        Write("Code/Game.dll.bytes", "MZ changed");
        var third = Build();

        Assert.Equal(first.Catalog.Bundles, second.Catalog.Bundles);
        Assert.Equal(first.Catalog.Bundles[0], third.Catalog.Bundles[0]);
        Assert.NotEqual(first.Catalog.Bundles[1].Name, third.Catalog.Bundles[1].Name);
        Assert.False(third.Signed);
        Assert.False(File.Exists(CatalogFiles.SignaturePath(third.RemoteCatalogPath)));
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("failed")]
    public void ABuildThatDoesNotFinishLeavesThePreviousOutputAsItWas(string ending)
    {
        StandardManifest();
        var first = Build();
        var before = Snapshot();
        Write("Code/Game.dll.bytes", "MZ changed");
        using var stop = new CancellationTokenSource();

        Assert.ThrowsAny<Exception>(() => ContentBuilder.Build(
            new ContentBuildOptions
            {
                ContentFolder = Content,
                CdnFolder = Path.Combine(m_Root, "cdn"),
                PackagedFolder = Path.Combine(m_Root, "aa"),
                RemotePath = "game/cn/mobile/Android/12",
                AppVersionCode = 12,
                // Signing comes after every bundle is written.
                SigningKeyPem = ending == "failed" ? "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----" : null,
            },
            new SynchronousProgress(step =>
            {
                if (ending == "stopped" && step.Step == "bundle hotfix" && step.Done > 0)
                {
                    stop.Cancel();
                }
            }),
            stop.Token));

        Assert.Equal(before, Snapshot());
        Assert.True(File.Exists(first.RemoteCatalogPath));
    }

    [Fact]
    public void ARebuildReplacesTheOutputWithExactlyWhatItBuilt()
    {
        StandardManifest();
        var first = Build();
        Write("Code/Game.dll.bytes", "MZ changed");

        var second = Build();

        var remote = Path.GetDirectoryName(second.RemoteCatalogPath)!;
        Assert.False(File.Exists(Path.Combine(remote, first.Catalog.Bundles[1].Name)));
        Assert.Equal(
            ["catalog_12.hash", "catalog_12.json", second.Catalog.Bundles[1].Name],
            Directory.GetFiles(remote).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["12"], Directory.GetFileSystemEntries(Path.GetDirectoryName(remote)!).Select(Path.GetFileName));
    }

    /// <summary>Every file under the root but the content, with its bytes; the folders a build stages in would show here too.</summary>
    private SortedDictionary<string, string> Snapshot() => new(
        Directory.EnumerateFileSystemEntries(m_Root, "*", SearchOption.AllDirectories)
            .Where(path => !path.StartsWith(Content, StringComparison.Ordinal))
            .ToDictionary(path => Path.GetRelativePath(m_Root, path), path => File.Exists(path) ? Convert.ToHexString(File.ReadAllBytes(path)) : "folder"),
        StringComparer.Ordinal);

    public static TheoryData<string, object?, string> Mistakes => new()
    {
        { "no manifest", null, "No manifest {0}/content.json." },
        { "outside", new { groups = new[] { new { name = "g", location = "remote", assets = new[] { new { file = "../secret.txt" } } } } }, "Asset file \"../secret.txt\" lies outside the content folder." },
        { "missing", new { groups = new[] { new { name = "g", location = "remote", assets = new[] { new { file = "nope.txt" } } } } }, "Asset file \"nope.txt\" does not exist." },
        { "duplicate", new { groups = new[] { new { name = "g", location = "remote", assets = new[] { new { file = "Config/hello.txt", key = "k" }, new { file = "Code/Game.dll.bytes", key = "k" } } } } }, "Key \"k\" is given to more than one asset." },
        { "empty", new { groups = new[] { new { name = "g", location = "remote", assets = Array.Empty<object>() } } }, "Group \"g\" needs a name and at least one asset." },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void MistakesInTheManifestStopTheBuildWithAClearMessage(string _, object? manifest, string message)
    {
        if (manifest != null)
        {
            Manifest(manifest);
        }

        var error = Assert.Throws<ContentBuildException>(() => Build());

        Assert.Equal(string.Format(message, Content), error.Message);
        Assert.False(Directory.Exists(Path.Combine(m_Root, "cdn")) && Directory.EnumerateFiles(Path.Combine(m_Root, "cdn"), "*", SearchOption.AllDirectories).Any());
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("game//12")]
    [InlineData("game/cn/ 12")]
    public void ARemotePathMustBePlainSegments(string remotePath)
    {
        StandardManifest();

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = Content, CdnFolder = Path.Combine(m_Root, "cdn"), PackagedFolder = Path.Combine(m_Root, "aa"), RemotePath = remotePath, AppVersionCode = 1,
        }));

        Assert.Equal($"Remote path \"{remotePath}\" must be plain segments separated by '/'.", error.Message);
    }

    private sealed class SynchronousProgress(Action<ContentBuildProgress> report) : IProgress<ContentBuildProgress>
    {
        public void Report(ContentBuildProgress value) => report(value);
    }
}

public sealed class KeysTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Directory.CreateTempSubdirectory("keys-").FullName, "pair");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(m_Folder)!, recursive: true);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void GeneratesAP256PairWhosePrivateHalfOnlyItsOwnerReadsAndNeverOverwritesSilently()
    {
        var (privateFile, publicFile) = KeysCommand.Generate(m_Folder, replace: false);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateFile));
        var signature = CatalogFiles.Sign("catalog"u8, File.ReadAllText(privateFile));
        Assert.True(CatalogFiles.Verify("catalog"u8, signature, File.ReadAllText(publicFile)));
        Assert.False(CatalogFiles.Verify("catalog!"u8, signature, File.ReadAllText(publicFile)));
        Assert.False(CatalogFiles.Verify("catalog"u8, "not base64!", File.ReadAllText(publicFile)));

        var error = Assert.Throws<IOException>(() => KeysCommand.Generate(m_Folder, replace: false));
        Assert.Equal($"{privateFile} exists; pass --force to replace it.", error.Message);

        KeysCommand.Generate(m_Folder, replace: true);
        Assert.False(CatalogFiles.Verify("catalog"u8, signature, File.ReadAllText(publicFile)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateFile));
    }
}

public sealed class ProgressLinesTests
{
    [Fact]
    public void ALineAtTheStartThenAtMostOneEveryIntervalAndNoneForTheEnd()
    {
        var output = new StringWriter { NewLine = "\n" };
        var now = TimeSpan.Zero;
        var lines = new ProgressLines(output, () => now, TimeSpan.FromSeconds(3));

        foreach (var (seconds, done, step) in new[] { (0, 0L, "bundle art"), (1, 1_000_000L, "bundle art"), (3, 3_500_000L, "bundle art"), (5, 5_000_000L, "bundle code"), (7, 8_000_000_000L, "catalogs"), (8, 8_000_000_000L, "done") })
        {
            now = TimeSpan.FromSeconds(seconds);
            lines.Report(new ContentBuildProgress(done, 8_000_000_000L, step));
        }

        Assert.Equal(
            "content build: 0 B of 7.5 GiB (0%), bundle art\n"
            + "content build: 3.3 MiB of 7.5 GiB (0%), bundle art\n"
            + "content build: 7.5 GiB of 7.5 GiB (100%), catalogs\n",
            output.ToString());
    }

    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1536, "1.5 KiB")]
    [InlineData(123456789, "117.7 MiB")]
    [InlineData(2147483648, "2.0 GiB")]
    public void ByteCountsReadAsPeopleWriteThem(long bytes, string text) => Assert.Equal(text, ProgressLines.Bytes(bytes));
}
