/*
 * Runs content requests as numbered tasks. A start call gets an operation from the content system,
 * Track files the operation and its callbacks under a new id, the begin callback is reported, and
 * an Internal routine waits for completion, reports the outcome and drops the task with Forget.
 * Tick reports progress from the same dictionaries in between. An id's presence in
 * m_LoadingAssetDic is what makes a task live: ReleaseTask removes it, and a routine that wakes to
 * find its id gone ends silently. Initialization and scene unloading follow the same
 * wait-and-report pattern but have no id, so ReleaseTask and Clear do not reach them.
 */
using Engine;
using Engine.Scenes;
using Framework.Kernel;
using Platform.Content;

namespace Framework.Resource;

/// <summary>
/// Asset loads, instantiations and scene loads over the content system as tasks with ids. A task reports begin, an
/// update per frame and exactly one outcome, unless it is released first; then it reports nothing more.
/// </summary>
public sealed class ResourceModule : FrameworkModule, IResourceModule
{
    /// <summary>
    /// One below int.MaxValue, so the increment in GetTaskId cannot overflow. Id 0 is not issued;
    /// it marks requests refused before a task existed.
    /// </summary>
    internal const int MaxTaskId = 2147483646;

    /// <summary>
    /// Holds tasks of all three kinds, so ids are unique across them. Each id here also has an
    /// entry in exactly one of the three callback dictionaries, and the two are added and removed
    /// together.
    /// </summary>
    private readonly Dictionary<int, ContentOperation> m_LoadingAssetDic = [];
    private readonly Dictionary<int, LoadAssetCallbacks> m_AssetCallbackDic = [];
    private readonly Dictionary<int, InstantiateGameObjectCallbacks> m_InstantiateCallbackDic = [];
    private readonly Dictionary<int, LoadSceneCallbacks> m_SceneCallbackDic = [];
    /// <summary>
    /// Filled when a scene load succeeds and read when that scene is unloaded, to report the name
    /// the caller used rather than the content key.
    /// </summary>
    private readonly Dictionary<LoadedScene, string> m_LoadedSceneDic = [];
    /// <summary>
    /// The walks are what Tick iterates in place of the dictionaries, because update callbacks may
    /// start or release tasks. Code that changes a callback dictionary must call InvalidateWalks
    /// afterwards.
    /// </summary>
    private WalkSnapshot<KeyValuePair<int, LoadAssetCallbacks>> m_AssetWalk;
    private WalkSnapshot<KeyValuePair<int, InstantiateGameObjectCallbacks>> m_InstantiateWalk;
    private WalkSnapshot<KeyValuePair<int, LoadSceneCallbacks>> m_SceneWalk;

    /// <summary>The last id issued; tests move it to the end of the range.</summary>
    internal int m_TaskIdAccumulator;

    public override int Priority => 3;

    /// <summary>Scenes loaded through this module with the name they were loaded by.</summary>
    internal IReadOnlyDictionary<LoadedScene, string> LoadedScenes => m_LoadedSceneDic;

    /// <summary>The live tasks' content handles by id.</summary>
    internal IReadOnlyDictionary<int, ContentOperation> LoadingHandles => m_LoadingAssetDic;

    /// <summary>
    /// Looked up at each use instead of being kept in a field, so a request goes to whichever
    /// content system is current at that moment.
    /// </summary>
    private static ContentSystem Content => ContentSystem.Current;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        // Assets are reported first, then instantiations, then scenes.
        foreach (var (taskId, callbacks) in m_AssetWalk.Of(m_AssetCallbackDic))
        {
            // The callbacks record itself may be null, as Track stores whatever the caller passed.
            // The id is looked up again because an earlier callback in this walk may have released
            // the task, which then gets no update.
            if (callbacks?.LoadAssetUpdateCallback is { } update && m_LoadingAssetDic.TryGetValue(taskId, out var handle))
            {
                update(taskId, handle.PercentComplete);
            }
        }

        foreach (var (taskId, callbacks) in m_InstantiateWalk.Of(m_InstantiateCallbackDic))
        {
            if (callbacks?.InstantiateGameObjectUpdateCallback is { } update && m_LoadingAssetDic.TryGetValue(taskId, out var handle))
            {
                update(taskId, handle.PercentComplete);
            }
        }

        foreach (var (taskId, callbacks) in m_SceneWalk.Of(m_SceneCallbackDic))
        {
            if (callbacks?.LoadSceneUpdateCallback is { } update && m_LoadingAssetDic.TryGetValue(taskId, out var handle))
            {
                update(taskId, handle.PercentComplete);
            }
        }
    }

    /// <summary>
    /// Releases unfinished tasks without telling their callers: their routines later find the id
    /// missing and return. The id counter is kept, so new tasks do not start again at the ids of
    /// routines still waiting. Loaded scenes are only forgotten here, not unloaded.
    /// </summary>
    public override void Clear()
    {
        // Copies the keys because ReleaseTask removes entries from the dictionary being walked.
        foreach (var taskId in m_LoadingAssetDic.Keys.ToArray())
        {
            ReleaseTask(taskId);
        }

        m_LoadingAssetDic.Clear();
        m_AssetCallbackDic.Clear();
        m_InstantiateCallbackDic.Clear();
        m_SceneCallbackDic.Clear();
        m_LoadedSceneDic.Clear();
        InvalidateWalks();
    }

    public void InitializeAsync(Action onComplete, Action onError)
    {
        // Checked before the content system is touched, so a refused call starts nothing and
        // neither callback runs.
        if (onComplete == null || onError == null)
        {
            Log.Error("ResourceModule : InitializeAsync needs both callbacks.");
            return;
        }

        _ = InternalInitializeAsync(Content.InitializeAsync(), onComplete, onError);
    }

    public void LoadAssetAsync<T>(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData)
        where T : class
    {
        // No task exists yet, so the failure carries id 0 and arrives before this call returns.
        // There is no begin callback and nothing to release.
        if (string.IsNullOrEmpty(assetName))
        {
            loadAssetCallbacks?.LoadAssetFailedCallback?.Invoke(assetName, 0, "Load asset name is invalid.", userData);
            return;
        }

        var handle = Content.LoadAssetAsync<T>(assetName);
        var taskId = Track(handle, m_AssetCallbackDic, loadAssetCallbacks);
        // Must come before the next line: when the handle is already complete, the routine runs
        // straight through and reports the outcome inside this call, which would otherwise precede
        // begin.
        Report(() => loadAssetCallbacks?.LoadAssetBeginCallback?.Invoke(assetName, taskId));
        _ = InternalLoadAssetAsync(assetName, taskId, handle, loadAssetCallbacks, userData);
    }

    public void InstantiateAsync(string assetName, InstantiateGameObjectCallbacks instantiateGameObjectCallbacks, object? userData)
    {
        // As with assets, an empty name fails at once with id 0 and no begin callback.
        if (string.IsNullOrEmpty(assetName))
        {
            instantiateGameObjectCallbacks?.InstantiateGameObjectFailedCallback?.Invoke(assetName, 0, "Load asset name is invalid.", userData);
            return;
        }

        var handle = Content.InstantiateAsync(assetName);
        var taskId = Track(handle, m_InstantiateCallbackDic, instantiateGameObjectCallbacks);
        Report(() => instantiateGameObjectCallbacks?.InstantiateGameObjectBeginCallback?.Invoke(assetName, taskId));
        _ = InternalInstantiateAsync(assetName, taskId, handle, instantiateGameObjectCallbacks, userData);
    }

    public void LoadSceneAsync(string sceneAssetName, LoadSceneCallbacks loadSceneCallbacks, object? userData, SceneLoadMode mode)
    {
        if (string.IsNullOrEmpty(sceneAssetName))
        {
            loadSceneCallbacks?.LoadSceneFailedCallback?.Invoke(sceneAssetName, 0, "Load asset name is invalid.", userData);
            return;
        }

        // The scene is activated as part of the load, so no separate activation step follows
        // success.
        var handle = Content.LoadSceneAsync(sceneAssetName, mode, activateOnLoad: true);
        var taskId = Track(handle, m_SceneCallbackDic, loadSceneCallbacks);
        // Begin goes first here too; the scene module relies on it to record the id before an
        // outcome can arrive.
        Report(() => loadSceneCallbacks?.LoadSceneBeginCallback?.Invoke(sceneAssetName, taskId));
        _ = InternalLoadSceneAsync(sceneAssetName, taskId, handle, loadSceneCallbacks, userData);
    }

    /// <summary>
    /// For content whose load has succeeded. Its task id is forgotten by then, so ReleaseTask no
    /// longer reaches it.
    /// </summary>
    public void ReleaseAsset(object asset) => Content.Release(asset);

    /// <summary>
    /// Cancels a live task: the handle is released and the waiting routine will report nothing. An
    /// unknown, finished or already released id is ignored.
    /// </summary>
    public void ReleaseTask(int taskId)
    {
        if (!m_LoadingAssetDic.Remove(taskId, out var handle))
        {
            return;
        }

        if (handle.IsValid)
        {
            handle.Release();
        }

        // The id is in only one of these dictionaries, and removing it from the other two does
        // nothing. This spares the caller from saying what kind of task it was.
        m_AssetCallbackDic.Remove(taskId);
        m_InstantiateCallbackDic.Remove(taskId);
        m_SceneCallbackDic.Remove(taskId);
        InvalidateWalks();
    }

    /// <summary>
    /// The handle is not released automatically because InternalUnloadSceneAsync still reads its
    /// status and failure after completion; that routine releases it.
    /// </summary>
    public void UnloadSceneAsync(LoadedScene scene, Action<string>? callBack) =>
        _ = InternalUnloadSceneAsync(scene, Content.UnloadSceneAsync(scene, autoReleaseHandle: false), callBack);

    /// <summary>Ids run 1 to <see cref="MaxTaskId"/> and wrap to 1, skipping ids still live.</summary>
    private int GetTaskId()
    {
        // Moves on at least once per call. With the last id at 2147483646 the next candidate is 1;
        // if task 1 is still live, 2 is tried.
        do
        {
            m_TaskIdAccumulator = m_TaskIdAccumulator == MaxTaskId ? 1 : m_TaskIdAccumulator + 1;
        }
        while (m_LoadingAssetDic.ContainsKey(m_TaskIdAccumulator));

        return m_TaskIdAccumulator;
    }

    /// <summary>
    /// Makes a task live by filing the handle and callbacks under one id. It must run before begin
    /// is reported, as begin passes the id to the caller.
    /// </summary>
    private int Track<TCallbacks>(ContentOperation handle, Dictionary<int, TCallbacks> callbackDic, TCallbacks callbacks)
    {
        var taskId = GetTaskId();
        m_LoadingAssetDic.Add(taskId, handle);
        callbackDic.Add(taskId, callbacks);
        InvalidateWalks();
        return taskId;
    }

    /// <summary>
    /// Ends a task without releasing its handle, so successfully loaded content stays. It runs
    /// after the outcome callback, which keeps the id reserved meanwhile: a load started inside
    /// that callback gets a different id.
    /// </summary>
    private void Forget<TCallbacks>(int taskId, Dictionary<int, TCallbacks> callbackDic)
    {
        m_LoadingAssetDic.Remove(taskId);
        callbackDic.Remove(taskId);
        InvalidateWalks();
    }

    private void InvalidateWalks()
    {
        m_AssetWalk.Invalidate();
        m_InstantiateWalk.Invalidate();
        m_SceneWalk.Invalidate();
    }

    /// <summary>Goes straight on when the handle is complete, else resumes on the main thread once it is.</summary>
    private static async Task WhenDone(ContentOperation handle)
    {
        if (!handle.IsDone)
        {
            // The await may resume on another thread. The switch back matters because the
            // dictionaries are unsynchronized and the callbacks expect the main thread.
            await handle.Task;
            await MainThread.SwitchTo();
        }
    }

    private async Task InternalInitializeAsync(ContentOperation handle, Action onComplete, Action onError)
    {
        await WhenDone(handle);
        Report(() =>
        {
            if (handle.Status == ContentStatus.Succeeded)
            {
                onComplete();
            }
            else
            {
                onError();
            }
        });
        // Released after either outcome, once the callback is done, since the status is read
        // inside the report.
        handle.Release();
    }

    private async Task InternalLoadAssetAsync<T>(string assetName, int taskId, ContentOperation<T> handle, LoadAssetCallbacks? callbacks, object? userData)
    {
        await WhenDone(handle);
        // A missing id means the task was released during the wait, so neither outcome is reported
        // and the handle is left alone.
        if (!m_LoadingAssetDic.ContainsKey(taskId))
        {
            return;
        }

        Report(() =>
        {
            // Validity is tested before status, so a handle invalidated elsewhere becomes a
            // failure with a fixed message.
            if (!handle.IsValid)
            {
                Log.Error("ResourceModule LoadAssetAsync Exception: " + assetName + " handle is not valid");
                callbacks?.LoadAssetFailedCallback?.Invoke(assetName, taskId, "handle is not valid", userData);
            }
            else if (handle.Status == ContentStatus.Succeeded)
            {
                callbacks?.LoadAssetSuccessCallback?.Invoke(assetName, taskId, handle.Result!, userData);
            }
            else
            {
                callbacks?.LoadAssetFailedCallback?.Invoke(assetName, taskId, MessageOf(handle), userData);
            }
        });
        // Comes after the report because the failure message is read from the handle there.
        ReleaseIfFailed(handle);
        Forget(taskId, m_AssetCallbackDic);
    }

    private async Task InternalInstantiateAsync(string assetName, int taskId, ContentOperation<SceneObject> handle, InstantiateGameObjectCallbacks? callbacks, object? userData)
    {
        await WhenDone(handle);
        // Released during the wait: no outcome is reported.
        if (!m_LoadingAssetDic.ContainsKey(taskId))
        {
            return;
        }

        Report(() =>
        {
            if (!handle.IsValid)
            {
                Log.Error("ResourceModule InstantiateAsync Exception: " + assetName + " handle is not valid");
                callbacks?.InstantiateGameObjectFailedCallback?.Invoke(assetName, taskId, "handle is not valid", userData);
            }
            else if (handle.Status == ContentStatus.Succeeded)
            {
                callbacks?.InstantiateGameObjectSuccessCallback?.Invoke(assetName, taskId, handle.Result!, userData);
            }
            else
            {
                callbacks?.InstantiateGameObjectFailedCallback?.Invoke(assetName, taskId, MessageOf(handle), userData);
            }
        });
        ReleaseIfFailed(handle);
        Forget(taskId, m_InstantiateCallbackDic);
    }

    private async Task InternalLoadSceneAsync(string sceneAssetName, int taskId, ContentOperation<LoadedScene> handle, LoadSceneCallbacks? callbacks, object? userData)
    {
        await WhenDone(handle);
        if (!m_LoadingAssetDic.ContainsKey(taskId))
        {
            return;
        }

        Report(() =>
        {
            if (handle.Status == ContentStatus.Succeeded)
            {
                // Recorded before the success callback, so a callback that unloads the scene at
                // once still gets this name back. The indexer overwrites an existing entry instead
                // of throwing.
                m_LoadedSceneDic[handle.Result!] = sceneAssetName;
                callbacks?.LoadSceneSuccessCallback?.Invoke(sceneAssetName, taskId, handle.Result!, userData);
            }
            else
            {
                callbacks?.LoadSceneFailedCallback?.Invoke(sceneAssetName, taskId, MessageOf(handle), userData);
            }
        });
        ReleaseIfFailed(handle);
        Forget(taskId, m_SceneCallbackDic);
    }

    /// <summary>
    /// Calls callBack only on success. A failure is logged and the scene keeps its entry in
    /// m_LoadedSceneDic.
    /// </summary>
    private async Task InternalUnloadSceneAsync(LoadedScene scene, ContentOperation handle, Action<string>? callBack)
    {
        await WhenDone(handle);
        if (handle.Status == ContentStatus.Succeeded)
        {
            // A scene this module did not load is reported by its content key.
            var sceneAssetName = m_LoadedSceneDic.GetValueOrDefault(scene) ?? scene.Key;
            Report(() => callBack?.Invoke(sceneAssetName));
            m_LoadedSceneDic.Remove(scene);
        }
        else
        {
            Log.Error("ResourceModule : Unload scene failed, error message :" + MessageOf(handle));
        }

        handle.Release();
    }

    /// <summary>A failed load's handle is released after its callback so that partial content is freed; a success keeps its content.</summary>
    private static void ReleaseIfFailed(ContentOperation handle)
    {
        if (handle.Status == ContentStatus.Failed)
        {
            handle.Release();
        }
    }

    /// <summary>
    /// Gives callbacks an empty string, not null, when the operation carries no failure.
    /// </summary>
    private static string MessageOf(ContentOperation handle) => handle.Failure?.Message ?? string.Empty;

    /// <summary>
    /// A callback that throws is reported like a failing hook; the task's bookkeeping still completes, so a begin
    /// callback that throws cannot leave a live task whose outcome is never reported.
    /// </summary>
    private static void Report(Action callbacks)
    {
        try
        {
            callbacks();
        }
        catch (Exception exception)
        {
            // The exception stops here, so the calling routine goes on to release the handle and
            // forget the task.
            EngineLoop.ReportException(exception);
        }
    }
}
