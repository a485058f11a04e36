namespace Engine;

/// <summary>A textured (or plain coloured) quad in the world, centred on its object, drawn by the cameras.</summary>
public class SpriteRenderer : Component
{
    [SceneField] private ContentReference m_Texture;
    private readonly ContentTexture m_ContentTexture = new();
    [SceneField] private Color m_Color = Color.White;
    [SceneField] private int m_SortingOrder;
    [SceneField] private System.Numerics.Vector2 m_Size = System.Numerics.Vector2.One;

    internal static List<SpriteRenderer> AllEnabled => EngineContext.Current.Sprites.Enabled;

    internal long m_EnableOrder;

    /// <summary>The texture drawn; set from code, or loaded from <see cref="TextureReference"/> when enabled.</summary>
    public Texture? Texture
    {
        get => m_ContentTexture.Texture;
        set => m_ContentTexture.Texture = value;
    }

    /// <summary>The texture in the content system; loaded when the component is first enabled.</summary>
    public ContentReference TextureReference
    {
        get => m_Texture;
        set => m_Texture = value;
    }

    public Color Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Higher orders draw over lower ones; equal orders in the order they were enabled.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>Size in world units before the object's scale.</summary>
    public System.Numerics.Vector2 Size
    {
        get => m_Size;
        set => m_Size = value;
    }

    protected internal override void OnEnable()
    {
        var sprites = EngineContext.Current.Sprites;
        m_EnableOrder = sprites.NextEnableOrder++;
        sprites.Enabled.Add(this);
        m_ContentTexture.Request(this, m_Texture);
    }

    protected internal override void OnDisable() => AllEnabled.Remove(this);

    /// <summary>One engine's enabled sprites and the order the next one enabled takes.</summary>
    internal sealed class State
    {
        public readonly List<SpriteRenderer> Enabled = [];
        public long NextEnableOrder;
    }
}
