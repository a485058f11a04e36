namespace Engine.Scenes;

public enum SceneLoadMode
{
    Single,
    Additive,
}

/// <summary>The loaded scenes, the active one (where new objects go), and the scene of objects kept across loads.</summary>
public static class SceneManager
{
    private static State Now => EngineContext.Current.Scenes;

    /// <summary>Scenes loaded now, in load order (the kept-objects scene is not listed).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Now.Loaded;

    /// <summary>New root objects join this scene; a default scene exists from start so objects always have one.</summary>
    public static Scene ActiveScene
    {
        get
        {
            var scenes = Now;
            if (scenes.Active == null || !scenes.Active.IsLoaded)
            {
                scenes.Active = scenes.Loaded.LastOrDefault() ?? CreateScene("Untitled");
            }

            return scenes.Active;
        }
    }

    public static void SetActiveScene(Scene scene)
    {
        var scenes = Now;
        if (scene.IsLoaded && scenes.Loaded.Contains(scene))
        {
            scenes.Active = scene;
        }
    }

    /// <summary>Makes an empty loaded scene.</summary>
    public static Scene CreateScene(string name, string path = "")
    {
        var scene = new Scene(name, path);
        Now.Loaded.Add(scene);
        return scene;
    }

    public static Scene? GetSceneByName(string name) => Now.Loaded.FirstOrDefault(s => s.Name == name);

    internal static void KeepAcrossLoads(SceneObject root) => Now.Kept.AddRoot(root);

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
            Now.Active = scene;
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

        var scenes = Now;
        scene.IsLoaded = false;
        scenes.Loaded.Remove(scene);
        if (scenes.Active == scene)
        {
            scenes.Active = null;
        }
    }

    /// <summary>Single-mode loads close every open scene first; objects kept across loads survive.</summary>
    internal static void UnloadAllForSingleLoad()
    {
        foreach (var scene in Now.Loaded.ToArray())
        {
            UnloadScene(scene);
        }
    }

    public static T? FindFirst<T>() where T : class
    {
        var scenes = Now;
        foreach (var scene in scenes.Loaded.Append(scenes.Kept))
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
        var scenes = Now;
        foreach (var scene in scenes.Loaded.Append(scenes.Kept))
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
        foreach (var root in Now.Kept.RootObjects.ToArray())
        {
            SceneObject.Destroy(root);
        }
    }

    /// <summary>One engine's scenes.</summary>
    internal sealed class State
    {
        public readonly List<Scene> Loaded = [];
        public readonly Scene Kept = new("KeepAcrossScenes", "");
        public Scene? Active;
    }
}
