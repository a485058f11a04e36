using Engine.Audio;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Resource;

namespace Framework.Sound;

/// <summary>
/// One loaded clip in a group's asset pool, registered under its sound asset name and held by one voice at a time.
/// When the pool lets it go, the clip goes back to the content system.
/// </summary>
public sealed class SoundAssetObject : ObjectBase
{
    public SoundData? AudioAsset { get; set; }

    public static SoundAssetObject Create(SoundData? audioAsset)
    {
        var assetObject = Game.GetModule<IReferencePoolModule>()?.Acquire<SoundAssetObject>() ?? new SoundAssetObject();
        assetObject.AudioAsset = audioAsset;
        return assetObject;
    }

    public override void Clear()
    {
        base.Clear();
        AudioAsset = null;
    }

    public override void OnRelease()
    {
        if (AudioAsset != null)
        {
            Game.GetModule<IResourceModule>()?.ReleaseAsset(AudioAsset);
        }
    }
}
