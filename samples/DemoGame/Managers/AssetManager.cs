using Engine;
using Framework.Kernel;
using Framework.Manager;
using Framework.Resource;

namespace DemoGame.Managers;

/// <summary>
/// The textures and clips the game holds, loaded by key through the resource module and released through it again.
/// A key is loaded once however often it is asked for; the shared assets stay for the whole session, a level's go
/// with the level.
/// </summary>
public sealed class AssetManager : ManagerBase
{
    private readonly Dictionary<string, object> m_Loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Failed = new(StringComparer.Ordinal);
    private IResourceModule? m_Resources;
    private LoadAssetCallbacks? m_Callbacks;

    /// <summary>Loads that have not finished yet.</summary>
    public int PendingCount => m_Loading.Count;

    public override void Init()
    {
        m_Resources = Game.GetModule<IResourceModule>();
        m_Callbacks = new LoadAssetCallbacks(null, OnLoaded, null, OnFailed);
    }

    /// <summary>Starts loading <paramref name="key"/> as a <typeparamref name="T"/> unless it is loaded or loading.</summary>
    public void Load<T>(string key)
        where T : class
    {
        if (m_Loaded.ContainsKey(key) || !m_Loading.Add(key))
        {
            return;
        }

        m_Failed.Remove(key);
        m_Resources?.LoadAssetAsync<T>(key, m_Callbacks!, key);
    }

    public T? Get<T>(string key)
        where T : class => m_Loaded.GetValueOrDefault(key) as T;

    public bool IsLoaded(string key) => m_Loaded.ContainsKey(key);

    /// <summary>Whether the last load of <paramref name="key"/> failed (the resource module logged why).</summary>
    public bool HasFailed(string key) => m_Failed.Contains(key);

    public void Release(string key)
    {
        if (m_Loaded.Remove(key, out var asset))
        {
            m_Resources?.ReleaseAsset(asset);
        }
    }

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear()
    {
        foreach (var asset in m_Loaded.Values)
        {
            m_Resources?.ReleaseAsset(asset);
        }

        m_Loaded.Clear();
        m_Loading.Clear();
    }

    private void OnLoaded(string assetName, int taskId, object asset, object? userData)
    {
        m_Loading.Remove(assetName);
        m_Loaded[assetName] = asset;
    }

    private void OnFailed(string assetName, int taskId, string errorMessage, object? userData)
    {
        m_Loading.Remove(assetName);
        m_Failed.Add(assetName);
        Log.Warning($"AssetManager : {assetName} did not load: {errorMessage}");
    }
}
