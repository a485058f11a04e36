using Platform.Content;

namespace Framework.Resource;

public delegate void LoadSceneBeginCallback(string sceneAssetName, int taskId);

/// <param name="sceneAsset">The loaded scene.</param>
public delegate void LoadSceneSuccessCallback(string sceneAssetName, int taskId, LoadedScene sceneAsset, object? userData);

/// <param name="progress">The content operation's percent complete, 0 to 1.</param>
public delegate void LoadSceneUpdateCallback(int taskId, float progress);

public delegate void LoadSceneFailedCallback(string sceneAssetName, int taskId, string errorMessage, object? userData);

/// <summary>The four callbacks of a request, fixed at creation; any may be null and is then skipped. Callers build one and reuse it.</summary>
public sealed class LoadSceneCallbacks(
    LoadSceneBeginCallback? loadSceneBeginCallback,
    LoadSceneSuccessCallback? loadSceneSuccessCallback,
    LoadSceneUpdateCallback? loadSceneUpdateCallback,
    LoadSceneFailedCallback? loadSceneFailedCallback)
{
    public LoadSceneBeginCallback? LoadSceneBeginCallback { get; } = loadSceneBeginCallback;

    public LoadSceneSuccessCallback? LoadSceneSuccessCallback { get; } = loadSceneSuccessCallback;

    public LoadSceneUpdateCallback? LoadSceneUpdateCallback { get; } = loadSceneUpdateCallback;

    public LoadSceneFailedCallback? LoadSceneFailedCallback { get; } = loadSceneFailedCallback;
}
