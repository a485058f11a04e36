using System.Text.Json;
using Platform.Content;
using Shell.Tools.Content;
using Shell.Tools.Keys;
using TestSupport;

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

    /// <summary>Initialises a content system on <paramref name="settings"/> and downloads every bundle labelled "all".</summary>
    public static long DownloadAll(ContentSettings settings)
    {
        var content = new ContentSystem(settings);
        var init = content.InitializeAsync();
        EngineFrames.RunUntilRealtime(() => init.IsDone, TimeSpan.FromSeconds(30));
        var download = content.DownloadDependenciesAsync("all");
        EngineFrames.RunUntilRealtime(() => download.IsDone, TimeSpan.FromSeconds(60));
        if (download.Status != ContentStatus.Succeeded)
        {
            throw new InvalidOperationException(download.Failure?.Message);
        }

        return download.GetDownloadProgress().DownloadedBytes;
    }
}
