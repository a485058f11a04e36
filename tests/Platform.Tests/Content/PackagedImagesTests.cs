using Engine;
using Platform.Content;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>Content keys that name images among the packaged resources: the launch scene's art, there before any catalog.</summary>
public sealed class PackagedImagesTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("packaged-images-").FullName;
    private readonly string m_Packaged = Application.PackagedResourcesPath;

    public PackagedImagesTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "Scenes"));
        File.WriteAllBytes(Path.Combine(m_Folder, "Scenes", "backdrop.png"), ContentFixture.Png);
        File.WriteAllBytes(Path.Combine(m_Folder, "outside.png"), ContentFixture.Png);
        Application.PackagedResourcesPath = Path.Combine(m_Folder, "Scenes");
    }

    public void Dispose()
    {
        Application.PackagedResourcesPath = m_Packaged;
        Directory.Delete(m_Folder, recursive: true);
    }

    [Theory]
    [InlineData("backdrop.png", typeof(Texture), true)]
    [InlineData("backdrop.png", typeof(TextContent), false)]
    [InlineData("missing.png", typeof(Texture), false)]
    [InlineData("../outside.png", typeof(Texture), false)]
    public void AKeyNamingAPackagedImageIsThatImageAndNothingOutsideThePackagedFolderIs(string key, Type type, bool found)
    {
        var image = PackagedImages.Load(ContentReference.FromKey(key), type);

        Assert.Equal(found, image != null);
        if (found)
        {
            Assert.Equal((2, 1, "backdrop"), (image!.Width, image.Height, image.Name));
        }
    }
}
