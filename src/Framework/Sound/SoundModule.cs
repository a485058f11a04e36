/*
 * Checks play requests, issues their sound ids and passes the work on to the named groups. Init
 * turns the configured list into a map of ready groups, Tick updates them, and Clear releases
 * their loads and empties the map. An id does not tell which group plays it, so calls by id are
 * offered to each group in turn, while calls by group name look up one. A nonzero id means that
 * the request was accepted, not that it will be heard: the load can still fail, or the group can
 * be out of voices.
 */
using Engine;
using Framework.Kernel;

namespace Framework.Sound;

/// <summary>
/// Plays the game's sounds in the groups configured on this component. Sound ids are shared by every group and
/// run from 1 to 2147483646, then start at 1 again; a refused request gets 0 and consumes none.
/// </summary>
public sealed class SoundModule : FrameworkModule, ISoundModule
{
    /// <summary>
    /// One below the largest int, so adding 1 to a smaller id cannot overflow.
    /// </summary>
    internal const int MaxSoundId = 2147483646;

    // Groups are only ever added (Clear empties the map), so its order is the order they were created in.
    private readonly Dictionary<string, SoundGroup> m_SoundGroupDic = new(StringComparer.Ordinal);

    /// <summary>The last id issued; tests move it to the end of the range.</summary>
    internal int m_SoundIdAccumulator;

    /// <summary>
    /// Raw configuration: the array or its entries may be null and names may repeat. Init sorts
    /// that out, and the other methods use only the map.
    /// </summary>
    [SceneField]
    private SoundGroup[] m_SoundGroupList = [];

    internal IReadOnlyDictionary<string, SoundGroup> Groups => m_SoundGroupDic;

    public override void Init()
    {
        foreach (var group in m_SoundGroupList ?? [])
        {
            // A group that is turned down is logged and skipped, and the rest are still set up.
            InternalInitializeSoundGroup(group);
        }
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            // The elapsed times are not passed on: a group only checks which voices have ended and
            // moves those that follow an object.
            group.Update();
        }
    }

    public override void Clear()
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            // Must come before the map is emptied, because the groups are reached through it.
            group.ReleaseAllLoadingSound();
        }

        // From here on lookups find no group and PlaySound returns 0. The id counter is kept, so
        // ids continue from the last one issued.
        m_SoundGroupDic.Clear();
    }

    private void InternalInitializeSoundGroup(SoundGroup? group)
    {
        // A null entry ends up here too, because its name is read as null.
        if (string.IsNullOrEmpty(group?.GroupName))
        {
            Log.Error("SoundModule : Can not create sound group because its name is invalid.");
            return;
        }

        // Tested before the group's Init, which creates pools named after the group. Of two
        // entries with the same name, the first is kept.
        if (m_SoundGroupDic.ContainsKey(group.GroupName))
        {
            Log.Error("SoundModule : Can not create sound group because it is already exist. Name :" + group.GroupName);
            return;
        }

        if (!group.Init())
        {
            Log.Error("SoundModule : Can not create sound group because the resource or object pool module is missing or its pools exist already. Name :" + group.GroupName);
            return;
        }

        // Added only after Init succeeded. The groups rely on this when they use their pools and
        // the resource module without a null check.
        m_SoundGroupDic.Add(group.GroupName, group);
    }

    /// <summary>
    /// The null test is needed because a dictionary lookup throws on a null key. Unlike
    /// GetSoundGroup, this logs nothing.
    /// </summary>
    public bool HasSoundGroup(string groupName) => groupName != null && m_SoundGroupDic.ContainsKey(groupName);

    public ISoundGroup? GetSoundGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName))
        {
            Log.Error("SoundModule : Sound group name is invalid.");
            return null;
        }

        // An unknown name gives null without a log entry; callers that want one write it
        // themselves.
        return m_SoundGroupDic.GetValueOrDefault(groupName);
    }

    public int PlaySound(string soundAssetName, string groupName) => PlaySound(soundAssetName, groupName, null, null);

    public int PlaySound(string soundAssetName, string groupName, SoundParams? soundParams) => PlaySound(soundAssetName, groupName, null, soundParams);

    public int PlaySound(string soundAssetName, string groupName, SceneObject? bindingGameObj) => PlaySound(soundAssetName, groupName, bindingGameObj, null);

    public int PlaySound(string soundAssetName, string groupName, SceneObject? bindingGameObj, SoundParams? soundParams)
    {
        if (string.IsNullOrEmpty(soundAssetName))
        {
            Log.Error("SoundModule : Sound asset name is invalid.");
            return 0;
        }

        // An empty group name is logged twice, by GetSoundGroup and here, while an unknown one is
        // logged only here.
        if (GetSoundGroup(groupName) is not SoundGroup group)
        {
            Log.Error("SoundModule : Sound group is not exist. Sound group name :" + groupName);
            return 0;
        }

        // Comes after both checks, so a refused request creates no parameters and uses up no id.
        soundParams ??= SoundParams.Create();
        var soundId = GetSoundId();
        group.PlaySound(soundId, soundAssetName, bindingGameObj, soundParams);
        return soundId;
    }

    private int GetSoundId()
    {
        // The counter starts at 0, so the first id is 1 and 0 stays free to mean refused. At the
        // end of the range, 2147483645 is followed by 2147483646 and then by 1. The test is for
        // equality, so the counter must not be set above the maximum.
        m_SoundIdAccumulator = m_SoundIdAccumulator == MaxSoundId ? 1 : m_SoundIdAccumulator + 1;
        return m_SoundIdAccumulator;
    }

    public void StopSound(int soundId) => StopSound(soundId, 0);

    public void StopSound(int soundId, float fadeOutSeconds)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            // The result is ignored and the loop goes on, so an id that no group knows passes
            // silently.
            group.StopSound(soundId, fadeOutSeconds);
        }
    }

    public void StopAllLoadedSound() => StopAllLoadedSound(0);

    public void StopAllLoadedSound(float fadeOutSeconds)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            // Reaches only sounds that already have a voice. One still loading starts when its
            // load succeeds, so silencing everything also takes StopAllLoadingSound.
            group.StopAllSound(fadeOutSeconds);
        }
    }

    public void StopAllLoadingSound() => StopAllLoadingSound(0);

    /// <summary>The fade time has no effect: a sound still loading has not started.</summary>
    public void StopAllLoadingSound(float fadeOutSeconds)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            group.ReleaseAllLoadingSound();
        }
    }

    public void PauseSound(int soundId) => PauseSound(soundId, 0);

    public void PauseSound(int soundId, float fadeOutSeconds)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            group.PauseSound(soundId, fadeOutSeconds);
        }
    }

    public void PauseGroupSound(string groupName) => PauseGroupSound(groupName, 0);

    /// <summary>
    /// An empty or unknown name is logged and nothing is paused, whereas pausing by an unknown id
    /// is silent.
    /// </summary>
    public void PauseGroupSound(string groupName, float fadeOutSeconds) => FindGroupOrLog(groupName)?.PauseAllSound(fadeOutSeconds);

    public void PauseAllSound() => PauseAllSound(0);

    public void PauseAllSound(float fadeOutSeconds)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            group.PauseAllSound(fadeOutSeconds);
        }
    }

    public void ResumeSound(int soundId) => ResumeSound(soundId, 0);

    public void ResumeSound(int soundId, float fadeInSeconds)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            group.ResumeSound(soundId, fadeInSeconds);
        }
    }

    public void ResumeGroupSound(string groupName) => ResumeGroupSound(groupName, 0);

    public void ResumeGroupSound(string groupName, float fadeInSeconds) => FindGroupOrLog(groupName)?.ResumeAllSound(fadeInSeconds);

    public void ResumeAllSound() => ResumeAllSound(0);

    public void ResumeAllSound(float fadeInSeconds)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            group.ResumeAllSound(fadeInSeconds);
        }
    }

    /// <summary>A name with no group does nothing and says nothing.</summary>
    public void RefreshVolume(string groupName, float volume)
    {
        if (groupName != null && m_SoundGroupDic.TryGetValue(groupName, out var group))
        {
            // The setter also updates the voices in use, so the change applies to sounds already
            // playing.
            group.Volume = volume;
        }
    }

    /// <summary>Adds what every group holds now to <paramref name="results"/>, in the order the groups were created.</summary>
    public void GetAllSoundGroupInfo(List<SoundGroupInfo> results)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            // Appended without clearing the list, so a caller that reuses one must empty it first.
            results.Add(group.GetInfo());
        }
    }

    /// <summary>Adds every voice in use, group by group, to <paramref name="results"/>.</summary>
    public void GetAllVoiceInfo(List<SoundVoiceInfo> results)
    {
        foreach (var group in m_SoundGroupDic.Values)
        {
            group.AddVoiceInfos(results);
        }
    }

    /// <summary>
    /// Shared by the pause and resume calls that take a group name; they skip their work when it
    /// returns null.
    /// </summary>
    private SoundGroup? FindGroupOrLog(string groupName)
    {
        var group = GetSoundGroup(groupName) as SoundGroup;
        if (group == null)
        {
            Log.Error("SoundModule : Sound group is not exist. Sound group name :" + groupName);
        }

        return group;
    }
}
