using Engine;

namespace Framework.Resource;

public delegate void InstantiateGameObjectBeginCallback(string assetName, int taskId);

/// <param name="gameObject">The new scene object.</param>
public delegate void InstantiateGameObjectSuccessCallback(string assetName, int taskId, SceneObject gameObject, object? userData);

/// <param name="progress">The content operation's percent complete, 0 to 1.</param>
public delegate void InstantiateGameObjectUpdateCallback(int taskId, float progress);

public delegate void InstantiateGameObjectFailedCallback(string assetName, int taskId, string errorMessage, object? userData);

/// <summary>The four callbacks of a request, fixed at creation; any may be null and is then skipped. Callers build one and reuse it.</summary>
public sealed class InstantiateGameObjectCallbacks(
    InstantiateGameObjectBeginCallback? instantiateGameObjectBeginCallback,
    InstantiateGameObjectSuccessCallback? instantiateGameObjectSuccessCallback,
    InstantiateGameObjectUpdateCallback? instantiateGameObjectUpdateCallback,
    InstantiateGameObjectFailedCallback? instantiateGameObjectFailedCallback)
{
    public InstantiateGameObjectBeginCallback? InstantiateGameObjectBeginCallback { get; } = instantiateGameObjectBeginCallback;

    public InstantiateGameObjectSuccessCallback? InstantiateGameObjectSuccessCallback { get; } = instantiateGameObjectSuccessCallback;

    public InstantiateGameObjectUpdateCallback? InstantiateGameObjectUpdateCallback { get; } = instantiateGameObjectUpdateCallback;

    public InstantiateGameObjectFailedCallback? InstantiateGameObjectFailedCallback { get; } = instantiateGameObjectFailedCallback;
}
