/*
 * Tracks scenes by name while the resource module does the loading. LoadScene passes the shared
 * callbacks on; begin files the name under its task id, updates become events, and success moves
 * the name to the loaded dictionary while failure drops it. UnloadScene lists the name as
 * unloading, and OnUnloadSceneOver removes it from both collections. Init must run before a load
 * or unload, since it fetches the modules and builds the callbacks.
 */
using Engine;
using Engine.Scenes;
using Framework.Event;
using Framework.Kernel;
using Framework.Resource;
using Platform.Content;

namespace Framework.Scene;

/// <summary>
/// Per scene name: loading, loaded or unloading. Refuses requests that clash with that state, does the work through
/// the resource module and turns its callbacks into events.
/// </summary>
public sealed class SceneModule : FrameworkModule, ISceneModule
{
    /// <summary>
    /// Keyed by task id because the update callback brings only the id, and the scene name has to
    /// be found from it.
    /// </summary>
    private readonly Dictionary<int, string> m_LoadingSceneDic = [];
    /// <summary>
    /// An entry stays while its scene is unloading, so SceneIsLoaded and SceneIsUnloading are both
    /// true for that time.
    /// </summary>
    private readonly Dictionary<string, LoadedScene> m_LoadedSceneDic = new(StringComparer.Ordinal);
    private readonly List<string> m_UnLoadingSceneList = [];
    private IResourceModule? m_ResourceModule;
    private IEventModule? m_EventModule;
    private LoadSceneCallbacks? m_LoadSceneAssetCallbacks;

    public override int Priority => 2;

    public override void Init()
    {
        m_ResourceModule = Game.GetModule<IResourceModule>();
        m_EventModule = Game.GetModule<IEventModule>();
        // One record serves every load; the task id passed to each callback tells the loads apart.
        m_LoadSceneAssetCallbacks = new LoadSceneCallbacks(OnLoadSceneBegin, OnLoadSceneSuccess, OnLoadSceneUpdate, OnLoadSceneFailed);
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    /// <summary>
    /// Forgets state without cancelling loads or unloads. Callbacks that arrive later find no entry
    /// and return without an event, apart from a begin.
    /// </summary>
    public override void Clear()
    {
        m_LoadingSceneDic.Clear();
        m_LoadedSceneDic.Clear();
        m_UnLoadingSceneList.Clear();
    }

    /// <summary>
    /// Searches the values, as the keys are task ids. Like the other two queries, it logs an error
    /// and answers false for a null or empty name.
    /// </summary>
    public bool SceneIsLoading(string sceneName) => IsValidName(sceneName) && m_LoadingSceneDic.ContainsValue(sceneName);

    public bool SceneIsUnloading(string sceneName) => IsValidName(sceneName) && m_UnLoadingSceneList.Contains(sceneName);

    public bool SceneIsLoaded(string sceneName) => IsValidName(sceneName) && m_LoadedSceneDic.ContainsKey(sceneName);

    public void LoadScene(string sceneName, SceneLoadMode mode)
    {
        // Begin records the name before LoadSceneAsync returns, so a second request for the same
        // name right after the first is already refused here.
        if (!IsValidName(sceneName) || IsBusy(sceneName))
        {
            return;
        }

        if (m_LoadedSceneDic.ContainsKey(sceneName))
        {
            Log.Error("SceneModule : Scene is already loaded, Name :" + sceneName);
            return;
        }

        m_ResourceModule!.LoadSceneAsync(sceneName, m_LoadSceneAssetCallbacks!, null, mode);
    }

    public void UnloadScene(string sceneName)
    {
        if (!IsValidName(sceneName) || IsBusy(sceneName))
        {
            return;
        }

        if (!m_LoadedSceneDic.TryGetValue(sceneName, out var scene))
        {
            Log.Error("SceneModule : Scene is not loaded, Name :" + sceneName);
            return;
        }

        // Listed before the request because the callback can run inside the call when the unload
        // is already complete, and it ignores names that are not listed.
        m_UnLoadingSceneList.Add(sceneName);
        m_ResourceModule!.UnloadSceneAsync(scene, OnUnloadSceneOver);
    }

    private static bool IsValidName(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("SceneModule : Scene name is invalid.");
            return false;
        }

        return true;
    }

    /// <summary>Unloading is checked before loading, as both refusals are possible for one name.</summary>
    private bool IsBusy(string sceneName)
    {
        if (m_UnLoadingSceneList.Contains(sceneName))
        {
            Log.Error("SceneModule : Scene is unloading, Name :" + sceneName);
            return true;
        }

        if (m_LoadingSceneDic.ContainsValue(sceneName))
        {
            Log.Error("SceneModule : Scene is loading, Name :" + sceneName);
            return true;
        }

        return false;
    }

    private void OnLoadSceneBegin(string sceneAssetName, int taskId) => m_LoadingSceneDic.Add(taskId, sceneAssetName);

    private void OnLoadSceneUpdate(int taskId, float progress)
    {
        if (m_LoadingSceneDic.TryGetValue(taskId, out var sceneName))
        {
            m_EventModule!.Fire(this, LoadSceneUpdateEventArgs.Create(sceneName, progress));
        }
    }

    private void OnLoadSceneSuccess(string sceneAssetName, int taskId, LoadedScene sceneAsset, object? userData)
    {
        // An id that is no longer listed belongs to a load forgotten by Clear, so its scene is not
        // recorded.
        if (!m_LoadingSceneDic.ContainsKey(taskId))
        {
            return;
        }

        // State changes before the event fires, so a handler run by Fire sees the scene as loaded
        // and no longer loading.
        m_LoadedSceneDic[sceneAssetName] = sceneAsset;
        m_LoadingSceneDic.Remove(taskId);
        m_EventModule!.Fire(this, LoadSceneSuccessEventArgs.Create(sceneAssetName));
    }

    private void OnLoadSceneFailed(string sceneAssetName, int taskId, string errorMessage, object? userData)
    {
        if (!m_LoadingSceneDic.TryGetValue(taskId, out var sceneName))
        {
            return;
        }

        // Here the event goes first: the name still counts as loading during Fire and is freed for
        // a new attempt only afterwards.
        m_EventModule!.Fire(this, LoadSceneFailedEventArgs.Create(sceneName, errorMessage));
        Log.Error("SceneModule : Load scene Failed, error message :" + errorMessage + ".");
        m_LoadingSceneDic.Remove(taskId);
    }

    private void OnUnloadSceneOver(string sceneName)
    {
        // The name comes from the resource module and must equal the one given to UnloadScene, as
        // entries are matched by name. Both must still exist, so a callback after Clear does
        // nothing.
        if (!m_UnLoadingSceneList.Contains(sceneName) || !m_LoadedSceneDic.ContainsKey(sceneName))
        {
            return;
        }

        m_EventModule!.Fire(this, UnloadSceneSuccessEventArgs.Create(sceneName));
        // The name leaves both collections only after the event, and from then on LoadScene
        // accepts it again.
        m_UnLoadingSceneList.Remove(sceneName);
        m_LoadedSceneDic.Remove(sceneName);
    }
}
