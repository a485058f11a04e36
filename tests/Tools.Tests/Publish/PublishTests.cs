using System.Diagnostics;
using System.Text.Json;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Shell.Tools.Content;
using Shell.Tools.Publish;
using TestSupport;

namespace Tools.Tests.Publish;

/// <summary>content publish against s3rver on loopback: only changed objects, bundles first, the cache headers a CDN follows.</summary>
public sealed class PublishTests : IAsyncLifetime
{
    private const string RemotePath = "game/cn/mobile/Android/12";

    private readonly string m_Root = Directory.CreateTempSubdirectory("publish-").FullName;
    private S3Server m_Store = null!;
    private AmazonS3Client m_Client = null!;
    private int m_Release;

    private string Content => Path.Combine(m_Root, "content");

    public Task InitializeAsync()
    {
        m_Store = S3Server.Start(Path.Combine(m_Root, "s3"), "cdn");
        m_Client = ContentPublisher.Connect(m_Store.Endpoint, null, new BasicAWSCredentials(S3Server.AccessKey, S3Server.SecretKey));
        for (var i = 0; i < 8; i++)
        {
            Write($"Level/t{i}.png", ContentFixture.Blob(30_000, i));
        }

        Write("Shared/logo.png", ContentFixture.Blob(5_000, 99));
        File.WriteAllText(Path.Combine(Content, ContentManifest.FileName), JsonSerializer.Serialize(new
        {
            groups = new object[]
            {
                new { name = "shared", location = "remote", assets = new object[] { new { file = "Shared/logo.png" } } },
                new { name = "level", location = "remote", assets = Enumerable.Range(0, 8).Select(i => (object)new { file = $"Level/t{i}.png" }).ToArray() },
            },
        }));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        m_Client.Dispose();
        await m_Store.DisposeAsync();
        Directory.Delete(m_Root, recursive: true);
    }

    private void Write(string file, byte[] bytes)
    {
        var path = Path.Combine(Content, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private string Release()
    {
        var tree = Path.Combine(m_Root, $"cdn{++m_Release}");
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = Content,
            CdnFolder = tree,
            PackagedFolder = Path.Combine(m_Root, $"aa{m_Release}"),
            RemotePath = RemotePath,
            AppVersionCode = 12,
            PreviousCdnFolder = m_Release > 1 ? Path.Combine(m_Root, $"cdn{m_Release - 1}") : null,
            RemoteFiles = new Dictionary<string, string> { ["gamesetting.json"] = """{"resVersionLabel": "1"}""" },
        });
        return tree;
    }

    private Task<PublishResult> PublishAsync(string tree, bool dryRun = false) =>
        new ContentPublisher(m_Client, StorageTarget.Parse("s3://cdn/live")).PublishAsync(tree, dryRun, null, CancellationToken.None);

    private async Task<(string? CacheControl, byte[] Bytes)> GetAsync(string key)
    {
        using var answer = await m_Client.GetObjectAsync("cdn", key);
        using var bytes = new MemoryStream();
        await answer.ResponseStream.CopyToAsync(bytes);
        return (answer.Headers.CacheControl, bytes.ToArray());
    }

    private static string Name(PublishedFile file) => file.Key[(file.Key.LastIndexOf('/') + 1)..];

    [Fact]
    public async Task APublishUploadsWhatChangedBundlesFirstWithCacheHeadersAndTheNextOnlyTheChangedBundleItsPatchAndCatalog()
    {
        var first = await PublishAsync(Release());
        // Both bundles, then the catalog, its hash and the settings: a client that sees the new hash finds all it names.
        Assert.Equal(["shared_", "level_", "catalog_12.json", "catalog_12.hash", "gamesetting.json"], first.Uploaded.Select(file => Name(file) is var name && name.EndsWith(".bundle", StringComparison.Ordinal) ? name[..(name.IndexOf('_') + 1)] : name).OrderBy(name => name == "shared_" ? 0 : 1));
        Assert.Equal([0, 0, 2, 3, 5], first.Uploaded.Select(file => file.Order));
        foreach (var file in first.Uploaded)
        {
            var (cacheControl, bytes) = await GetAsync(file.Key);
            Assert.Equal(file.Key.EndsWith(".bundle", StringComparison.Ordinal) ? ContentPublisher.ImmutableCaching : ContentPublisher.NoCaching, cacheControl);
            Assert.Equal(File.ReadAllBytes(file.Path), bytes);
        }

        Assert.Empty((await PublishAsync(Path.Combine(m_Root, "cdn1"))).Uploaded);

        Write("Level/t3.png", ContentFixture.Blob(30_000, 1003));
        var second = await PublishAsync(Release());

        var names = second.Uploaded.Select(Name).ToList();
        Assert.Equal(4, names.Count);
        Assert.All(names[..2], name => Assert.StartsWith("level_", name, StringComparison.Ordinal));
        Assert.Equal([".bundle", ".patch"], names[..2].Select(Path.GetExtension).Order());
        Assert.Equal(["catalog_12.json", "catalog_12.hash"], names[2..]);
        var patch = second.Uploaded.Single(file => file.Key.EndsWith(".patch", StringComparison.Ordinal));
        Assert.Equal(ContentPublisher.ImmutableCaching, (await GetAsync(patch.Key)).CacheControl);
    }

    [Fact]
    public async Task AFileOfManyPartsComesBackWholeAndADryRunUploadsNothing()
    {
        var tree = Directory.CreateDirectory(Path.Combine(m_Root, "big", RemotePath)).FullName;
        var big = ContentFixture.Blob((int)ContentPublisher.MultipartThreshold + 1_234_567, 5);
        File.WriteAllBytes(Path.Combine(tree, "big_0123456789abcdef.bundle"), big);
        File.WriteAllText(Path.Combine(tree, "catalog_12.json"), "{}");
        var root = Path.Combine(m_Root, "big");

        var planned = await PublishAsync(root, dryRun: true);
        Assert.Equal(2, planned.Uploaded.Count);
        Assert.Empty((await m_Client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = "cdn" })).S3Objects ?? []);

        var published = await PublishAsync(root);

        Assert.Equal(planned.Uploaded.Select(file => file.Key), published.Uploaded.Select(file => file.Key));
        var (cacheControl, bytes) = await GetAsync($"live/{RemotePath}/big_0123456789abcdef.bundle");
        Assert.Equal(ContentPublisher.ImmutableCaching, cacheControl);
        Assert.Equal(big, bytes);
        Assert.Empty((await PublishAsync(root)).Uploaded);
    }

    [Theory]
    [InlineData(S3Server.AccessKey, S3Server.SecretKey, 0, "Dry run: 5 object(s)")]
    [InlineData("AKIDNOTKNOWNHERE", "a-secret-1f0e", 1, "content publish: the store refused: ")]
    public async Task TheCommandTakesCredentialsFromTheEnvironmentAndNeverPrintsThem(string key, string secret, int exitCode, string output)
    {
        var tree = Release();
        var tool = Path.Combine(AppContext.BaseDirectory, "Shell.Tools");
        var start = new ProcessStartInfo(tool, ["content", "publish", tree, "--to", "s3://cdn/live", "--endpoint", m_Store.Endpoint, "--dry-run"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["AWS_ACCESS_KEY_ID"] = key, ["AWS_SECRET_ACCESS_KEY"] = secret },
        };
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var printed = await process.StandardOutput.ReadToEndAsync() + await errors;
        await process.WaitForExitAsync();

        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(output, printed, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, printed, StringComparison.Ordinal);
    }
}
