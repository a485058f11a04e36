namespace Engine;

/// <summary>
/// The texture a component draws: one set from code, or else the one its content reference names, asked for once;
/// <c>arrived</c> is told when that one comes.
/// </summary>
public sealed class ContentTexture(Action? arrived = null)
{
    private bool m_Requested;

    public Texture? Texture { get; set; }

    /// <summary>Asks the content system for <paramref name="reference"/> the first time, unless code set a texture.</summary>
    public void Request(Component owner, ContentReference reference)
    {
        if (m_Requested || Texture != null || reference.IsEmpty)
        {
            return;
        }

        m_Requested = true;
        Load(owner, reference);
    }

    // Apart from Request, whose every call (each enable of an image) would otherwise allocate the callbacks' closure.
    private void Load(Component owner, ContentReference reference) =>
        _ = ContentResolver.LoadTextureAsync(owner, reference, () => Texture, texture =>
        {
            Texture = texture;
            arrived?.Invoke();
        });
}
