using Engine.Scenes;

namespace Framework.Scene;

/// <summary>Scene loading and unloading by name, with the outcome reported through events.</summary>
public interface ISceneModule
{
    bool SceneIsLoading(string sceneName);

    bool SceneIsUnloading(string sceneName);

    bool SceneIsLoaded(string sceneName);

    void LoadScene(string sceneName, SceneLoadMode mode);

    void UnloadScene(string sceneName);
}
