namespace Engine.Scenes;

/// <summary>
/// A document built once into an inert tree that belongs to no scene and runs no hooks; each
/// <see cref="Instantiate"/> copies it into live objects, as content templates are used.
/// </summary>
public sealed class SceneTemplate
{
    private SceneTemplate(string name, IReadOnlyList<SceneObject> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>The first root: a template document normally holds exactly one.</summary>
    public SceneObject? Root => Roots.Count > 0 ? Roots[0] : null;

    public static SceneTemplate Create(SceneDocument document) => new(document.Name, SceneBuilder.BuildTemplate(document));

    /// <summary>A live copy of <see cref="Root"/>, under <paramref name="parent"/> or at the root of the active scene; null for an empty template.</summary>
    public SceneObject? Instantiate(Transform? parent = null)
    {
        var root = Root;
        if (root == null || root.IsDestroyed)
        {
            Log.Error($"Scene template '{Name}': nothing to instantiate.");
            return null;
        }

        return SceneObject.Instantiate(root, parent);
    }

    /// <summary>Frees the template's objects; copies made from it live on.</summary>
    public void Destroy()
    {
        foreach (var root in Roots)
        {
            SceneObject.Destroy(root);
        }
    }
}
