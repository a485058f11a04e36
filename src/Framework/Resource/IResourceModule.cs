using Engine.Scenes;
using Platform.Content;

namespace Framework.Resource;

/// <summary>
/// The framework's door to the content system. Every start call returns at once; its outcome arrives through the
/// callbacks record (begin before the call returns, an update each frame, then success or failure).
/// </summary>
public interface IResourceModule
{
    void InitializeAsync(Action onComplete, Action onError);

    void LoadAssetAsync<T>(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData) where T : class;

    void InstantiateAsync(string assetName, InstantiateGameObjectCallbacks instantiateGameObjectCallbacks, object? userData);

    void LoadSceneAsync(string sceneAssetName, LoadSceneCallbacks loadSceneCallbacks, object? userData, SceneLoadMode mode);

    void ReleaseAsset(object asset);

    void ReleaseTask(int taskId);

    void UnloadSceneAsync(LoadedScene scene, Action<string>? callBack);
}
