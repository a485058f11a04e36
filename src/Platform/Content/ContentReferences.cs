using Engine;

namespace Platform.Content;

/// <summary>Lets engine components load the textures their content-reference fields name (images, sprites).</summary>
public static class ContentReferences
{
    public static void Install() => ContentResolver.Loader = LoadAsync;

    private static async Task<object?> LoadAsync(ContentReference reference, Type type)
    {
        if (type != typeof(Texture))
        {
            Log.Warning($"Content references of type {type.Name} are not loaded by the content system ({reference}).");
            return null;
        }

        if (PackagedImages.Load(reference, type) is { } image)
        {
            return image;
        }

        // The content system logs its own failures; a failed load leaves the component without a texture.
        var operation = ContentSystem.Current.LoadAssetAsync<Texture>(reference.Key ?? reference.Label!);
        return await operation;
    }
}
