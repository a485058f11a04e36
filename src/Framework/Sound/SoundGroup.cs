/*
 * Plays one group's sounds by pairing a loaded clip with a voice, both taken from pools that Init
 * creates and that must exist before anything is played. PlaySound looks for a free clip first;
 * without one it starts a load, and the success callback registers the new clip and calls
 * PlaySound again, which then finds it. Clips and voices in use are also kept in two lists, which
 * CheckUnusedObjects trims as voices end. Update runs that sweep on each module tick, and the stop
 * methods run it directly. Volume and mute changes are pushed to the voices in use, which combine
 * them with their own settings.
 */
using Engine;
using Engine.Audio;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Resource;

namespace Framework.Sound;

/// <summary>
/// One named group: a pool of voices and a pool of loaded clips, the clip loads in flight, and a volume and mute
/// flag over every voice. Its configured fields come from the scene's configuration of the sound module.
/// </summary>
internal sealed class SoundGroup : ISoundGroup
{
    /// <summary>
    /// One pool key shared by the group's voices, so a request can take whichever is free; it also
    /// names their scene objects.
    /// </summary>
    public const string AgentName = "SoundAgent";

    /// <summary>
    /// Filled by the load-begin callback and emptied by success, failure or ReleaseAllLoadingSound,
    /// so it holds the ids of loads that can still be released.
    /// </summary>
    private readonly List<int> m_LoadingSoundTaskIdList = [];
    /// <summary>
    /// In starting order. A voice that has ended stays here until CheckUnusedObjects recycles it,
    /// so the count can exceed the number of audible voices.
    /// </summary>
    private readonly List<SoundAgentObject> m_UsingSoundAgentObjectList = [];
    private readonly List<SoundAssetObject> m_UsingSoundAssetObjectList = [];
    private IObjectPool<SoundAgentObject>? m_SoundAgentObjectPool;
    private IObjectPool<SoundAssetObject>? m_SoundAssetObjectPool;
    private IResourceModule? m_ResourceModule;
    private IReferencePoolModule? m_ReferencePoolModule;
    private LoadAssetCallbacks? m_LoadAssetCallbacks;

    [SceneField]
    private string m_GroupName = "";

    [SceneField]
    private int m_SoundAgentPoolCapacity = 16;

    [SceneField]
    private float m_SoundAgentPoolExpireTime = 60;

    /// <summary>
    /// Read only by Init when it creates the clip pool; unlike the voice pool's settings, it has no
    /// property to change it afterwards.
    /// </summary>
    [SceneField]
    private int m_SoundAssetPoolCapacity = 32;

    [SceneField]
    private float m_SoundAssetPoolExpireTime = 60;

    [SceneField]
    private bool m_Mute;

    [SceneField]
    private float m_Volume = 1;

    public string GroupName => m_GroupName;

    public int SoundAgentPoolCapacity
    {
        // Once the pool exists its own capacity is the answer; before Init the configured value
        // stands in.
        get => m_SoundAgentObjectPool?.Capacity ?? m_SoundAgentPoolCapacity;
        set
        {
            // Kept in the field as well, so a value set before Init is the one the pool is created
            // with.
            m_SoundAgentPoolCapacity = value;
            if (m_SoundAgentObjectPool != null)
            {
                m_SoundAgentObjectPool.Capacity = value;
            }
        }
    }

    public float SoundAgentPoolExpireTime
    {
        get => m_SoundAgentPoolExpireTime;
        set
        {
            m_SoundAgentPoolExpireTime = value;
            if (m_SoundAgentObjectPool != null)
            {
                m_SoundAgentObjectPool.ExpireTime = value;
            }
        }
    }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            // Voices read the group's flag only when refreshed, so the change has to be pushed.
            // Voices waiting in the pool are left out, because they refresh when they are next
            // taken and initialised.
            foreach (var agentObject in m_UsingSoundAgentObjectList)
            {
                agentObject.LiveAgent?.RefreshMute();
            }
        }
    }

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = value;
            // Each voice recomputes its source volume as its own volume times the group's: a voice
            // at 0.8 in a group set to 0.5 plays at 0.4.
            foreach (var agentObject in m_UsingSoundAgentObjectList)
            {
                agentObject.LiveAgent?.RefreshVolume();
            }
        }
    }

    internal IReadOnlyList<int> LoadingTaskIds => m_LoadingSoundTaskIdList;

    internal IReadOnlyList<SoundAgentObject> UsingAgents => m_UsingSoundAgentObjectList;

    internal IReadOnlyList<SoundAssetObject> UsingAssets => m_UsingSoundAssetObjectList;

    /// <summary>False when the modules a group stands on are missing or its pools exist already; the module then skips it.</summary>
    public bool Init()
    {
        m_ResourceModule = Game.GetModule<IResourceModule>();
        m_ReferencePoolModule = Game.GetModule<IReferencePoolModule>();
        var pools = Game.GetModule<IObjectPoolModule>();
        // The group name is part of the pool name, which keeps the pools of different groups
        // apart: a group called Music gets "Sound Group Music Agent Pool".
        m_SoundAgentObjectPool = pools?.CreateObjectPool<SoundAgentObject>("Sound Group " + m_GroupName + " Agent Pool", m_SoundAgentPoolCapacity, m_SoundAgentPoolExpireTime);
        m_SoundAssetObjectPool = pools?.CreateObjectPool<SoundAssetObject>("Sound Group " + m_GroupName + " Asset Pool", m_SoundAssetPoolCapacity, m_SoundAssetPoolExpireTime);
        Mute = m_Mute;
        Volume = m_Volume;
        // One callback set serves the group's loads; what belongs to a single request travels in
        // the PlaySoundInfo passed as user data.
        m_LoadAssetCallbacks = new LoadAssetCallbacks(OnLoadAssetBegin, OnLoadAssetSuccess, null, OnLoadAssetFailed);
        return m_ResourceModule != null && m_SoundAgentObjectPool != null && m_SoundAssetObjectPool != null;
    }

    /// <summary>
    /// Entered twice for a sound that has to be loaded: once from the module, and again from
    /// OnLoadAssetSuccess with the same id and parameters.
    /// </summary>
    public void PlaySound(int soundId, string soundAssetName, SceneObject? bindingGameObj, SoundParams soundParams)
    {
        var assetObject = InternalTryGetAvailableSoundAssetObject(soundAssetName);
        if (assetObject == null)
        {
            // The parameters must outlive this call, so they are not released here; the success
            // callback takes them out of the info again.
            var info = PlaySoundInfo.Create(soundId, soundAssetName, bindingGameObj, soundParams);
            m_ResourceModule!.LoadAssetAsync<SoundData>(soundAssetName, m_LoadAssetCallbacks!, info);
            return;
        }

        // The clip is already marked as in use at this point, so failing to get a voice must hand
        // it back.
        var agent = InternalTryGetAvailableSoundAgentObject()?.SoundAgent;
        if (agent == null)
        {
            // Abandoned for want of a voice: the clip goes back to the pool, free for the next request, and the
            // parameters back to the reference pool, as when a sound starts.
            m_SoundAssetObjectPool!.Recycle(assetObject);
            m_UsingSoundAssetObjectList.Remove(assetObject);
            m_ReferencePoolModule?.Release(soundParams);
            return;
        }

        // InitAgent comes before Play because it sets the source volume that a fade-in reads as
        // its target.
        agent.InitAgent(this, soundId, assetObject, bindingGameObj, soundParams);
        agent.Play(soundParams.FadeInSeconds);
        // Released last: InitAgent has copied the settings and Play has received the fade time, so
        // nothing here reads the parameters afterwards.
        m_ReferencePoolModule?.Release(soundParams);
    }

    /// <summary>Stops the first voice of that id; false when the group has none.</summary>
    public bool StopSound(int soundId, float fadeOutSeconds)
    {
        // Only voices are searched, so an id whose clip is still loading gives false.
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            if (agentObject.SoundAgent!.SoundId == soundId)
            {
                agentObject.LiveAgent?.Stop(fadeOutSeconds);
                // A voice stopped without a fade is recycled here. One that is fading out still
                // plays, so a later Update collects it. The sweep changes the list being
                // enumerated, which is allowed only because the method returns before the loop
                // advances.
                CheckUnusedObjects();
                return true;
            }
        }

        return false;
    }

    public void StopAllSound(float fadeOutSeconds)
    {
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            agentObject.LiveAgent?.Stop(fadeOutSeconds);
        }

        // Runs after the loop, since removing entries inside it would invalidate the enumeration.
        CheckUnusedObjects();
    }

    public void ReleaseAllLoadingSound()
    {
        foreach (var taskId in m_LoadingSoundTaskIdList)
        {
            m_ResourceModule?.ReleaseTask(taskId);
        }

        m_LoadingSoundTaskIdList.Clear();
    }

    /// <summary>
    /// Does nothing for an id without a live voice, which includes a sound still loading.
    /// </summary>
    public void PauseSound(int soundId, float fadeOutSeconds) => FindLive(soundId)?.Pause(fadeOutSeconds);

    public void PauseAllSound(float fadeOutSeconds)
    {
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            agentObject.LiveAgent?.Pause(fadeOutSeconds);
        }
    }

    public void ResumeSound(int soundId, float fadeInSeconds) => FindLive(soundId)?.Resume(fadeInSeconds);

    public void ResumeAllSound(float fadeInSeconds)
    {
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            agentObject.LiveAgent?.Resume(fadeInSeconds);
        }
    }

    /// <summary>Recycles the voices that have ended, with their clips; first the ones that ended, then the followers move.</summary>
    public void Update()
    {
        CheckUnusedObjects();
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            agentObject.LiveAgent?.UpdatePosition();
        }
    }

    /// <summary>Newest first, every live voice neither paused nor playing goes back to the pool with its clip.</summary>
    public void CheckUnusedObjects()
    {
        // Walking backwards lets RemoveAt(i) shift only entries that were already checked, so none
        // is skipped.
        for (var i = m_UsingSoundAgentObjectList.Count - 1; i >= 0; i--)
        {
            var agentObject = m_UsingSoundAgentObjectList[i];
            // The pause flag is needed because a paused source also reports that it is not
            // playing; without it, paused voices would be recycled and could not be resumed.
            if (agentObject.LiveAgent is not { IsPause: false, IsPlaying: false } agent)
            {
                continue;
            }

            // Read before the voice is recycled, because the voice is what links to the clip it
            // holds.
            var assetObject = agent.SoundAssetObject;
            if (assetObject != null)
            {
                m_SoundAssetObjectPool!.Recycle(assetObject);
            }

            m_SoundAgentObjectPool!.Recycle(agentObject);
            if (assetObject != null)
            {
                m_UsingSoundAssetObjectList.Remove(assetObject);
            }

            m_UsingSoundAgentObjectList.RemoveAt(i);
        }
    }

    /// <summary>What the group holds now, for diagnostics.</summary>
    public SoundGroupInfo GetInfo()
    {
        int playing = 0, paused = 0;
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            if (agentObject.LiveAgent is { } agent)
            {
                // A voice fading out towards a pause is still playing but already flagged as
                // paused, so it counts as paused only. With 5 voices in use, 3 playing and 1
                // paused, the remaining one is neither.
                playing += agent.IsPlaying && !agent.IsPause ? 1 : 0;
                paused += agent.IsPause ? 1 : 0;
            }
        }

        return new SoundGroupInfo(m_GroupName, m_Volume, m_Mute, m_UsingSoundAgentObjectList.Count, playing, paused, m_LoadingSoundTaskIdList.Count,
            m_SoundAgentObjectPool?.Capacity ?? 0);
    }

    /// <summary>Adds every voice in use, in the order they started, for diagnostics.</summary>
    internal void AddVoiceInfos(List<SoundVoiceInfo> results)
    {
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            // Voices whose component was destroyed are left out, so fewer entries can be added
            // than the group's count of voices in use.
            if (agentObject.LiveAgent is { } agent)
            {
                results.Add(new SoundVoiceInfo(m_GroupName, agent.SoundId, agent.SoundAssetObject?.AudioAsset?.Name ?? "", agent.Volume, agent.Loop,
                    agent.IsPlaying, agent.IsPause));
            }
        }
    }

    private SoundAgent? FindLive(int soundId)
    {
        foreach (var agentObject in m_UsingSoundAgentObjectList)
        {
            if (agentObject.LiveAgent is { } agent && agent.SoundId == soundId)
            {
                return agent;
            }
        }

        return null;
    }

    /// <summary>
    /// Takes a free clip of that name and marks it as in use, or returns null when there is none.
    /// Null also covers a clip that is loaded but held by another voice, so the same sound played
    /// twice at once leads to a second load and a second pool entry.
    /// </summary>
    private SoundAssetObject? InternalTryGetAvailableSoundAssetObject(string soundAssetName)
    {
        if (!m_SoundAssetObjectPool!.CanSpawn(soundAssetName))
        {
            return null;
        }

        var assetObject = m_SoundAssetObjectPool.Spawn(soundAssetName)!;
        m_UsingSoundAssetObjectList.Add(assetObject);
        return assetObject;
    }

    private SoundAgentObject? InternalTryGetAvailableSoundAgentObject()
    {
        var pool = m_SoundAgentObjectPool!;
        if (pool.CanSpawn(AgentName))
        {
            var spawned = pool.Spawn(AgentName)!;
            if (spawned.LiveAgent is { } agent)
            {
                // Clears what the previous sound left behind, including its clip and bound object.
                // A newly created voice skips this step.
                agent.ResetAgent();
                m_UsingSoundAgentObjectList.Add(spawned);
                return spawned;
            }

            // Its scene object was destroyed from outside: it stays registered, counting against the capacity.
            pool.Recycle(spawned);
        }

        return InternalCreateSoundAgentObject();
    }

    private SoundAgentObject? InternalCreateSoundAgentObject()
    {
        var pool = m_SoundAgentObjectPool!;
        // Free and busy voices both count: with the default capacity of 16, a 17th voice is
        // refused. The comparison also holds when the capacity was lowered below the current
        // count.
        if (pool.UsingCount + pool.UnusedCount >= pool.Capacity)
        {
            Log.Error("SoundGroup : Sound agent object pool has reached its maximum capacity, group name :" + m_GroupName);
            return null;
        }

        var soundGameObject = new SceneObject(AgentName);
        var agentObject = SoundAgentObject.Create(soundGameObject, soundGameObject.AddOrGetComponent<SoundAgent>());
        // Registered as already in use, because the caller plays on it immediately; the matching
        // Recycle comes from CheckUnusedObjects.
        pool.Register(agentObject, true, AgentName);
        m_UsingSoundAgentObjectList.Add(agentObject);
        return agentObject;
    }

    private bool InternalCreateSoundAssetObject(string assetName, object asset)
    {
        var pool = m_SoundAssetObjectPool!;
        if (pool.UsingCount + pool.UnusedCount >= pool.Capacity)
        {
            Log.Error("SoundGroup : Sound asset object pool has reached its maximum capacity, group name :" + m_GroupName);
            return false;
        }

        var assetObject = SoundAssetObject.Create(asset as SoundData);
        assetObject.Name = assetName;
        // Registered as free, unlike a new voice, so that the PlaySound call that follows can
        // spawn it by name like any pooled clip.
        pool.Register(assetObject, false, assetName);
        return true;
    }

    private void OnLoadAssetBegin(string assetName, int taskId) => m_LoadingSoundTaskIdList.Add(taskId);

    private void OnLoadAssetSuccess(string assetName, int taskId, object asset, object? userData)
    {
        var info = (PlaySoundInfo)userData!;
        // Copied out before the info is released, since a pooled object may be reused once it has
        // been given back.
        var (soundId, bindingGameObj, soundParams) = (info.SoundId, info.BindingGameObj, info.SoundParams!);
        m_ReferencePoolModule?.Release(info);
        m_LoadingSoundTaskIdList.Remove(taskId);
        if (!InternalCreateSoundAssetObject(assetName, asset))
        {
            // The clip has nowhere to live: it goes back to the content system, and the parameters to the pool.
            m_ResourceModule!.ReleaseAsset(asset);
            m_ReferencePoolModule?.Release(soundParams);
            return;
        }

        // The clip just registered is free, so this second pass goes on to find a voice instead of
        // loading.
        PlaySound(soundId, assetName, bindingGameObj, soundParams);
    }

    private void OnLoadAssetFailed(string assetName, int taskId, string errorMessage, object? userData)
    {
        m_LoadingSoundTaskIdList.Remove(taskId);
        // The caller received its sound id when the load was requested, so this log entry is the
        // only notice that the sound will not start.
        Log.Error("SoundModule : Load sound asset failed. Asset name :" + assetName + ", error message :" + errorMessage);
    }
}
