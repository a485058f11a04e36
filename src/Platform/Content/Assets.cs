using Engine.Scenes;

namespace Platform.Content;

/// <summary>A text asset: its name and raw bytes (text, or binary such as a code image).</summary>
public sealed class TextContent(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}

/// <summary>A scene loaded through the content system, kept to unload it later.</summary>
public sealed class LoadedScene
{
    private readonly SceneDocument m_Document;
    private readonly SceneLoadMode m_Mode;
    private readonly Action<LoadedScene> m_Activated;

    internal LoadedScene(string key, SceneDocument document, SceneLoadMode mode, Action<LoadedScene> activated)
    {
        Key = key;
        m_Document = document;
        m_Mode = mode;
        m_Activated = activated;
    }

    public string Key { get; }

    /// <summary>The engine scene once activated; null before.</summary>
    public Scene? Scene { get; private set; }

    public bool IsActivated => Scene != null;

    /// <summary>Builds the scene when it was loaded without activation; does nothing the second time.</summary>
    public void Activate()
    {
        if (Scene != null)
        {
            return;
        }

        Scene = SceneManager.LoadScene(m_Document, m_Mode);
        m_Activated(this);
    }

    public override string ToString() => Key;
}
