namespace Engine.Scenes;

/// <summary>A loaded scene: its name, where it came from, and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_Roots = [];

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The document's address or file path; empty for scenes made at run time.</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    internal void AddRoot(SceneObject sceneObject)
    {
        if (sceneObject.m_Scene == this)
        {
            return;
        }

        sceneObject.m_Scene?.RemoveRoot(sceneObject);
        sceneObject.m_Scene = this;
        m_Roots.Add(sceneObject);
    }

    internal void RemoveRoot(SceneObject sceneObject)
    {
        if (m_Roots.Remove(sceneObject) && sceneObject.m_Scene == this)
        {
            sceneObject.m_Scene = null;
        }
    }

    public override string ToString() => Name;
}
