using Engine;

namespace Platform.Content;

/// <summary>
/// Images among the application's packaged resources, which a content key names by their path there: decoded at
/// once, before and after the launcher starts the content system, so the launch scene's first frame shows its art.
/// </summary>
internal static class PackagedImages
{
    /// <summary>The image <paramref name="reference"/>'s key names, when a texture is asked for and the key is a packaged file; else null.</summary>
    public static Texture? Load(ContentReference reference, Type type)
    {
        if (type != typeof(Texture) || reference.Key is not { } key || key.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(key))
        {
            return null;
        }

        var path = Path.Combine(Application.PackagedResourcesPath, key);
        return File.Exists(path) ? AssetDecoders.DecodeTexture(key, File.ReadAllBytes(path)) : null;
    }
}
