namespace Engine;

/// <summary>
/// How engine components turn a <see cref="ContentReference"/> field into an asset: the content system installs the
/// loader; until it does, references stay unresolved and a component shows its plain colour.
/// </summary>
public static class ContentResolver
{
    private static State Now => EngineContext.Current.ContentResolver;

    /// <summary>Loads the asset a reference names, as the given type; null when it cannot.</summary>
    public static Func<ContentReference, Type, Task<object?>>? Loader
    {
        get => Now.Loader;
        set => Now.Loader = value;
    }

    public static async Task<T?> LoadAsync<T>(ContentReference reference) where T : class
    {
        var loader = Loader;
        if (loader == null || reference.IsEmpty)
        {
            return null;
        }

        try
        {
            // Null: the loader could not load it and has said why.
            var asset = await loader(reference, typeof(T));
            if (asset is null or T)
            {
                return (T?)asset;
            }

            Log.Warning($"Content {reference} is not a {typeof(T).Name}.");
        }
        catch (Exception exception)
        {
            Log.Error($"Content {reference} could not be loaded: {exception.Message}");
        }

        return null;
    }

    /// <summary>Loads a texture for a component; dropped if the component is gone or was given another texture meanwhile.</summary>
    internal static async Task LoadTextureAsync(Component owner, ContentReference reference, Func<Texture?> current, Action<Texture> assign)
    {
        var texture = await LoadAsync<Texture>(reference);
        if (texture != null && !owner.IsDestroyed && current() == null)
        {
            assign(texture);
        }
    }

    /// <summary>One engine's loader of referenced content.</summary>
    internal sealed class State
    {
        public Func<ContentReference, Type, Task<object?>>? Loader;
    }
}
