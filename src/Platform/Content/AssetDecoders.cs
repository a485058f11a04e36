using Engine;
using Engine.Audio;
using Engine.Scenes;
using StbImageSharp;

namespace Platform.Content;

/// <summary>
/// Turns the bytes of a catalog entry into an asset of the type a caller asked for. Text assets take any entry (raw
/// bytes); the other types take the entry types listed for them. Decoders that build scene objects run on the main
/// thread, the others on the thread pool.
/// </summary>
internal sealed class AssetDecoders
{
    internal sealed record Decoder(IReadOnlySet<AssetType> Accepts, bool OnMainThread, Func<CatalogEntry, byte[], object> Decode);

    private readonly Dictionary<Type, Decoder> m_Decoders = new()
    {
        [typeof(TextContent)] = new(Enum.GetValues<AssetType>().ToHashSet(), false, (entry, bytes) => new TextContent(NameOf(entry), bytes)),
        [typeof(Texture)] = new(new HashSet<AssetType> { AssetType.Texture }, false, DecodeTexture),
        [typeof(SoundData)] = new(new HashSet<AssetType> { AssetType.Audio }, false, DecodeAudio),
        [typeof(SceneDocument)] = new(new HashSet<AssetType> { AssetType.Scene, AssetType.Template }, false, ParseDocument),
        [typeof(SceneTemplate)] = new(new HashSet<AssetType> { AssetType.Template }, true, (entry, bytes) => SceneTemplate.Create(ParseDocument(entry, bytes))),
    };

    public void Register<T>(AssetType type, bool onMainThread, Func<string, byte[], T> decode)
        where T : class =>
        m_Decoders[typeof(T)] = new(new HashSet<AssetType> { type }, onMainThread, (entry, bytes) => decode(NameOf(entry), bytes));

    public bool CanDecode(CatalogEntry entry, Type type) => m_Decoders.TryGetValue(type, out var decoder) && decoder.Accepts.Contains(entry.Type);

    public Decoder For(CatalogEntry entry, Type type) =>
        m_Decoders.TryGetValue(type, out var decoder) && decoder.Accepts.Contains(entry.Type)
            ? decoder
            : throw new ContentException($"Content \"{entry.Key}\" is a {entry.Type.ToString().ToLowerInvariant()} asset and cannot be loaded as {type.Name}.");

    /// <summary>The asset's file name without its last extension ("Game.dll" for "Code/Game.dll.bytes").</summary>
    public static string NameOf(CatalogEntry entry) => Path.GetFileNameWithoutExtension(entry.Path);

    private static Texture DecodeTexture(CatalogEntry entry, byte[] bytes) => DecodeTexture(entry.Key, bytes, NameOf(entry));

    /// <summary>An image file's bytes as a texture named <paramref name="name"/>; <paramref name="key"/> names it in the error.</summary>
    public static Texture DecodeTexture(string key, byte[] bytes, string? name = null)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new ContentException($"Texture \"{key}\" cannot be decoded: {exception.Message}", exception);
        }

        return new Texture(image.Width, image.Height, image.Data, name ?? Path.GetFileNameWithoutExtension(key));
    }

    private static SoundData DecodeAudio(CatalogEntry entry, byte[] bytes)
    {
        try
        {
            return SoundData.Decode(NameOf(entry), bytes);
        }
        catch (AudioFormatException exception)
        {
            throw new ContentException($"Audio \"{entry.Key}\" cannot be decoded: {exception.Message}.", exception);
        }
    }

    private static SceneDocument ParseDocument(CatalogEntry entry, byte[] bytes) =>
        SceneDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes), entry.Key)
        ?? throw new ContentException($"Content \"{entry.Key}\" is not a valid scene document.");
}
