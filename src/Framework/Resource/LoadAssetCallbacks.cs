namespace Framework.Resource;

public delegate void LoadAssetBeginCallback(string assetName, int taskId);

/// <param name="asset">The loaded asset.</param>
public delegate void LoadAssetSuccessCallback(string assetName, int taskId, object asset, object? userData);

/// <param name="progress">The content operation's percent complete, 0 to 1.</param>
public delegate void LoadAssetUpdateCallback(int taskId, float progress);

public delegate void LoadAssetFailedCallback(string assetName, int taskId, string errorMessage, object? userData);

/// <summary>The four callbacks of a request, fixed at creation; any may be null and is then skipped. Callers build one and reuse it.</summary>
public sealed class LoadAssetCallbacks(
    LoadAssetBeginCallback? loadAssetBeginCallback,
    LoadAssetSuccessCallback? loadAssetSuccessCallback,
    LoadAssetUpdateCallback? loadAssetUpdateCallback,
    LoadAssetFailedCallback? loadAssetFailedCallback)
{
    public LoadAssetBeginCallback? LoadAssetBeginCallback { get; } = loadAssetBeginCallback;

    public LoadAssetSuccessCallback? LoadAssetSuccessCallback { get; } = loadAssetSuccessCallback;

    public LoadAssetUpdateCallback? LoadAssetUpdateCallback { get; } = loadAssetUpdateCallback;

    public LoadAssetFailedCallback? LoadAssetFailedCallback { get; } = loadAssetFailedCallback;
}
