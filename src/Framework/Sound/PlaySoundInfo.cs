/*
 * Keeps a play request's id, asset name, followed object and parameters together until its clip
 * arrives.
 */
using Engine;
using Framework.Kernel;

namespace Framework.Sound;

/// <summary>A play request waiting for its clip, carried through the load as its user data.</summary>
internal sealed class PlaySoundInfo : IReference
{
    public int SoundId { get; private set; }

    public string? SoundAssetName { get; private set; }

    public SceneObject? BindingGameObj { get; private set; }

    public SoundParams? SoundParams { get; private set; }

    public static PlaySoundInfo Create(int soundId, string soundAssetName, SceneObject? bindingGameObj, SoundParams soundParams)
    {
        // Without a reference pool module a plain instance is made, so the request can still be
        // carried.
        var info = Game.GetModule<IReferencePoolModule>()?.Acquire<PlaySoundInfo>() ?? new PlaySoundInfo();
        info.SoundId = soundId;
        info.SoundAssetName = soundAssetName;
        info.BindingGameObj = bindingGameObj;
        info.SoundParams = soundParams;
        return info;
    }

    /// <summary>
    /// Drops the parameters without releasing them, because the group has read them out and still
    /// needs them to start the sound.
    /// </summary>
    public void Clear()
    {
        SoundId = 0;
        SoundAssetName = null;
        BindingGameObj = null;
        SoundParams = null;
    }
}
