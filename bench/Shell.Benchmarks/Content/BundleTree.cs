using System.Text.Json;
using Engine;
using Platform.Content;
using Shell.Tools.Content;
using Shell.Tools.Keys;

namespace Shell.Benchmarks.Content;

/// <summary>The download benchmarks' content: bundles of random bytes built into a signed CDN tree, and the download of them all.</summary>
internal static class BundleTree
{
    public const string RemotePath = "game/cn/mobile/Android/12";

    /// <summary>
    /// <paramref name="count"/> bundles of about <paramref name="size"/> bytes each, labelled "all", built from
    /// <c>content</c> into <c>cdn</c> and <c>aa</c> below <paramref name="root"/>.
    /// </summary>
    public static ContentBuildResult Build(string root, int count, int size, int seed)
    {
        var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
        var random = new Random(seed);
        var groups = new List<object>();
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[size - 200];
            random.NextBytes(bytes);
            // Stored without compression, as images and Ogg files are, so each bundle is about the given size.
            File.WriteAllBytes(Path.Combine(content, $"blob{i}.ogg"), bytes);
            groups.Add(new { name = $"blob{i}", location = "remote", assets = new[] { new { file = $"blob{i}.ogg", labels = new[] { "all" } } } });
        }

        File.WriteAllText(Path.Combine(content, ContentManifest.FileName), JsonSerializer.Serialize(new { groups }));
        var keys = KeysCommand.Generate(Path.Combine(root, "keys"), replace: false);
        return ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            CdnFolder = Path.Combine(root, "cdn"),
            PackagedFolder = Path.Combine(root, "aa"),
            RemotePath = RemotePath,
            AppVersionCode = 12,
            SigningKeyPem = File.ReadAllText(keys.PrivateFile),
        });
    }

    /// <summary>A content system on <paramref name="settings"/>, initialised: its catalogs read, so that what follows is the download alone.</summary>
    public static ContentSystem Initialized(ContentSettings settings)
    {
        var content = new ContentSystem(settings);
        Complete(content.InitializeAsync(), TimeSpan.FromSeconds(30));
        return content;
    }

    /// <summary>Downloads every bundle labelled "all"; the bytes downloaded.</summary>
    public static long DownloadAll(ContentSystem content)
    {
        var download = content.DownloadDependenciesAsync("all");
        Complete(download, TimeSpan.FromSeconds(60));
        return download.GetDownloadProgress().DownloadedBytes;
    }

    /// <summary>
    /// Steps frames until the operation is done, without pacing them: the work runs on the pool, and a frame clock
    /// would only add the wait for the next frame to what is measured.
    /// </summary>
    private static void Complete(ContentOperation operation, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!operation.IsDone && watch.Elapsed < timeout)
        {
            EngineLoop.Step(0);
            Thread.Yield();
        }

        if (operation.Status != ContentStatus.Succeeded)
        {
            throw new InvalidOperationException(operation.Failure?.Message ?? $"{operation.Name} did not finish in {timeout.TotalSeconds} s.");
        }
    }
}
