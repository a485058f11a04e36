namespace Engine.Scenes;

public enum SceneLoadMode
{
    Single,
    Additive,
}

/// <summary>The loaded scenes, the active one (where new objects go), and the scene of objects kept across loads.</summary>
public static partial class SceneManager
{
    private static readonly List<Scene> s_Loaded = [];
    private static Scene? s_Active;
    private static Scene s_Kept = new("KeepAcrossScenes", "");

    /// <summary>Scenes loaded now, in load order (the kept-objects scene is not listed).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => s_Loaded;

    /// <summary>New root objects join this scene; a default scene exists from start so objects always have one.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (s_Active == null || !s_Active.IsLoaded)
            {
                s_Active = s_Loaded.LastOrDefault() ?? CreateScene("Untitled");
            }

            return s_Active;
        }
    }

    public static void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded && s_Loaded.Contains(scene))
        {
            s_Active = scene;
        }
    }

    /// <summary>Makes an empty loaded scene.</summary>
    public static Scene CreateScene(string name, string path = "")
    {
        var scene = new Scene(name, path);
        s_Loaded.Add(scene);
        return scene;
    }

    public static Scene? GetSceneByName(string name) => s_Loaded.FirstOrDefault(s => s.Name == name);

    internal static void KeepAcrossLoads(SceneObject root) => s_Kept.AddRoot(root);

    /// <summary>
    /// Builds a document as a new loaded scene. Single mode first unloads every loaded scene (objects kept across
    /// loads survive) and makes the new scene active; additive mode leaves the active scene as it is.
    /// </summary>
    public static Scene LoadScene(SceneDocument document, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (mode == SceneLoadMode.Single)
        {
            Rendering.RenderPipeline.HoldLastFrame();
            UnloadAllForSingleLoad();
        }

        var scene = CreateScene(document.Name, document.Source);
        if (mode == SceneLoadMode.Single)
        {
            s_Active = scene;
        }

        SceneBuilder.BuildInto(document, scene);
        return scene;
    }

    /// <summary>Destroys a scene's objects and removes it from the loaded list.</summary>
    public static void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return;
        }

        foreach (var root in scene.RootObjects.ToArray())
        {
            SceneObject.Destroy(root);
        }

        scene.IsLoaded = false;
        s_Loaded.Remove(scene);
        if (s_Active == scene)
        {
            s_Active = null;
        }
    }

    /// <summary>Single-mode loads close every open scene first; objects kept across loads survive.</summary>
    internal static void UnloadAllForSingleLoad()
    {
        foreach (var scene in s_Loaded.ToArray())
        {
            UnloadScene(scene);
        }
    }

    public static T? FindFirst<T>() where T : class
    {
        foreach (var scene in s_Loaded.Append(s_Kept))
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>();
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child" from a root.</summary>
    public static SceneObject? FindObject(string name)
    {
        var slash = name.IndexOf('/');
        foreach (var scene in s_Loaded.Append(s_Kept))
        {
            foreach (var root in scene.RootObjects)
            {
                if (slash >= 0)
                {
                    if (root.Name == name[..slash] && root.ActiveInHierarchy)
                    {
                        var child = root.Transform.Find(name[(slash + 1)..]);
                        if (child != null && child.SceneObject.ActiveInHierarchy)
                        {
                            return child.SceneObject;
                        }
                    }

                    continue;
                }

                var match = FindInTree(root, name);
                if (match != null)
                {
                    return match;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindInTree(SceneObject sceneObject, string name)
    {
        if (!sceneObject.ActiveInHierarchy)
        {
            return null;
        }

        if (sceneObject.Name == name)
        {
            return sceneObject;
        }

        foreach (var child in sceneObject.Transform.Children)
        {
            var found = FindInTree(child.SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Unloads every scene and destroys the objects kept across loads, so that every component's OnDisable and
    /// OnDestroy run: how the application ends.
    /// </summary>
    public static void UnloadAll()
    {
        UnloadAllForSingleLoad();
        foreach (var root in s_Kept.RootObjects.ToArray())
        {
            SceneObject.Destroy(root);
        }
    }

    internal static void Reset()
    {
        UnloadAll();
        s_Kept = new Scene("KeepAcrossScenes", "");
        s_Active = null;
    }
}
