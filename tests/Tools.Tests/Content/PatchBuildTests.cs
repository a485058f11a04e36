using System.Security.Cryptography;
using System.Text.Json;
using Platform.Content;
using Shell.Tools.Content;

namespace Tools.Tests.Content;

/// <summary>Builds with --previous: patches from the last releases' bundles to the changed ones.</summary>
public sealed class PatchBuildTests : IDisposable
{
    private const string RemotePath = "game/cn/mobile/Android/12";
    private const int AssetCount = 24;

    private readonly string m_Root = Directory.CreateTempSubdirectory("patch-build-").FullName;
    private int m_Release;

    public PatchBuildTests()
    {
        for (var i = 0; i < AssetCount; i++)
        {
            WriteAsset(i, seed: i);
        }

        Directory.CreateDirectory(Path.Combine(Content, "Config"));
        Directory.CreateDirectory(Path.Combine(Content, "Shared"));
        File.WriteAllText(Path.Combine(Content, "Config/settings.txt"), string.Concat(Enumerable.Repeat("speed=1 ", 4000)));
        File.WriteAllText(Path.Combine(Content, "Shared/logo.png"), "logo");
        File.WriteAllText(Path.Combine(Content, ContentManifest.FileName), JsonSerializer.Serialize(new
        {
            groups = new object[]
            {
                new { name = "base", location = "packaged", assets = new object[] { new { file = "Config/settings.txt" } } },
                new { name = "shared", location = "remote", assets = new object[] { new { file = "Shared/logo.png" } } },
                new { name = "level", location = "remote", assets = Enumerable.Range(0, AssetCount).Select(i => (object)new { file = AssetFile(i) }).Append(new { file = "Config/settings.txt", key = "level settings" }).ToArray() },
            },
        }));
    }

    private string Content => Path.Combine(m_Root, "content");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static string AssetFile(int index) => $"Textures/t{index:D2}.png";

    /// <summary>A stored (incompressible) asset of 40 KB, as a texture is.</summary>
    private void WriteAsset(int index, int seed)
    {
        var bytes = new byte[40 * 1024];
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(Content, AssetFile(index));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds the next release into its own tree, from the one before when there is one.</summary>
    private (ContentBuildResult Result, string Tree) Release(int patchVersions = ContentBuildOptions.DefaultPatchVersions)
    {
        var tree = Path.Combine(m_Root, $"cdn{++m_Release}");
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = Content,
            CdnFolder = tree,
            PackagedFolder = Path.Combine(m_Root, $"aa{m_Release}"),
            RemotePath = RemotePath,
            AppVersionCode = 12,
            PreviousCdnFolder = m_Release > 1 ? Path.Combine(m_Root, $"cdn{m_Release - 1}") : null,
            PatchVersions = patchVersions,
        });
        return (result, Path.Combine(tree, RemotePath.Replace('/', Path.DirectorySeparatorChar)));
    }

    private static BundleInfo Bundle(ContentBuildResult result, string group) => result.Catalog.Bundles.Single(bundle => bundle.Name.StartsWith(group + "_", StringComparison.Ordinal));

    [Fact]
    public void AChangedBundleGetsAPatchThatMakesItFromTheLastOneAndAnUnchangedBundleNone()
    {
        var (first, _) = Release();
        WriteAsset(7, seed: 1000);

        var (second, tree) = Release();

        var (before, after) = (Bundle(first, "level"), Bundle(second, "level"));
        var patch = Assert.Single(after.Patches!);
        Assert.Equal((before.Name, before.Size, before.Sha256), (patch.From, patch.FromSize, patch.FromSha256));
        var patchFile = Path.Combine(tree, patch.Name);
        Assert.Equal((patch.Size, patch.Sha256), (new FileInfo(patchFile).Length, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(patchFile)))));
        // The bundle layout is stable: one 40 KB asset changed, so the patch is about that asset and not the other 23.
        Assert.InRange(patch.Size, 1, 50 * 1024);

        using (var made = new FileStream(Path.Combine(m_Root, "made.bundle"), FileMode.Create, FileAccess.ReadWrite))
        using (var patchBytes = File.OpenRead(patchFile))
        {
            Assert.Equal(after.Sha256, BundlePatcher.Apply(Path.Combine(tree, before.Name), patchBytes, made, after.Size));
        }

        Assert.Equal(File.ReadAllBytes(Path.Combine(tree, after.Name)), File.ReadAllBytes(Path.Combine(m_Root, "made.bundle")));
        Assert.Equal(Bundle(first, "shared"), Bundle(second, "shared"));
        Assert.Equal((1, patch.Size), (second.PatchCount, second.PatchBytes));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PatchesStartFromTheLastVersionsNewestFirstAndAnUnchangedBundleKeepsThem(int versions)
    {
        var releases = new List<ContentBuildResult>();
        for (var change = 0; change < 4; change++)
        {
            WriteAsset(change, seed: 2000 + change);
            releases.Add(Release(versions).Result);
        }

        var patches = Bundle(releases[^1], "level").Patches!;
        Assert.Equal(releases.SkipLast(1).Reverse().Take(versions).Select(release => Bundle(release, "level").Name), patches.Select(patch => patch.From));

        // A release that changes nothing in the group keeps its patches and the bundles they start from.
        var (unchanged, tree) = Release(versions);
        Assert.Equal(Bundle(releases[^1], "level"), Bundle(unchanged, "level") with { Patches = patches });
        Assert.Equal(patches, Bundle(unchanged, "level").Patches);
        Assert.All(patches, patch => Assert.True(File.Exists(Path.Combine(tree, patch.Name)) && File.Exists(Path.Combine(tree, patch.From))));
    }

    [Fact]
    public void APatchThatWouldSaveLittleIsNotWritten()
    {
        Release();
        for (var i = 0; i < AssetCount; i++)
        {
            WriteAsset(i, seed: 3000 + i);
        }

        var (second, tree) = Release();

        Assert.Null(Bundle(second, "level").Patches);
        Assert.Empty(Directory.GetFiles(tree, "*.patch"));
    }

    [Fact]
    public void AnEarlierBundleMissingFromTheLastTreeIsLeftOutWithAWarning()
    {
        var (first, firstTree) = Release();
        File.Delete(Path.Combine(firstTree, Bundle(first, "level").Name));
        WriteAsset(3, seed: 4000);

        var (second, _) = Release();

        Assert.Null(Bundle(second, "level").Patches);
        Assert.Contains(second.Warnings, warning => warning.StartsWith(Bundle(first, "level").Name + " is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void APreviousTreeWithoutThisVersionsCatalogStopsTheBuild()
    {
        var empty = Directory.CreateDirectory(Path.Combine(m_Root, "empty")).FullName;
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = Content,
            CdnFolder = Path.Combine(m_Root, "cdn"),
            PackagedFolder = Path.Combine(m_Root, "aa"),
            RemotePath = RemotePath,
            AppVersionCode = 12,
            PreviousCdnFolder = empty,
        }));
        Assert.Equal($"--previous {empty} has no {RemotePath}/catalog_12.json: give the CDN tree of the last release.", error.Message);
    }
}
