using Framework.Kernel;

namespace Framework.Sound;

/// <summary>
/// Play parameters of one request, from the reference pool: take one with <see cref="Create"/>, set what differs
/// from the defaults and hand it to PlaySound, which owns it from then on.
/// </summary>
public sealed class SoundParams : IReference
{
    public const float DefaultVolume = 1;
    public const float DefaultFadeInSeconds = 0;
    public const float DefaultFadeOutSeconds = 0;
    public const float DefaultPitch = 1;
    public const float DefaultPanStereo = 0;
    public const float DefaultSpatialBlend = 0;
    public const float DefaultMaxDistance = 10000;
    public const float DefaultDopplerLevel = 1;
    public const bool DefaultMute = false;
    public const bool DefaultLoop = false;

    public float Volume { get; set; } = DefaultVolume;

    public float FadeInSeconds { get; set; } = DefaultFadeInSeconds;

    public float Pitch { get; set; } = DefaultPitch;

    public float PanStereo { get; set; } = DefaultPanStereo;

    public float SpatialBlend { get; set; } = DefaultSpatialBlend;

    public float MaxDistance { get; set; } = DefaultMaxDistance;

    public float DopplerLevel { get; set; } = DefaultDopplerLevel;

    public bool Mute { get; set; } = DefaultMute;

    public bool Loop { get; set; } = DefaultLoop;

    /// <summary>A record with the defaults: new ones are built with them and returned ones were reset to them.</summary>
    public static SoundParams Create() => Game.GetModule<IReferencePoolModule>()?.Acquire<SoundParams>() ?? new SoundParams();

    public void Clear()
    {
        Volume = DefaultVolume;
        FadeInSeconds = DefaultFadeInSeconds;
        Pitch = DefaultPitch;
        PanStereo = DefaultPanStereo;
        SpatialBlend = DefaultSpatialBlend;
        MaxDistance = DefaultMaxDistance;
        DopplerLevel = DefaultDopplerLevel;
        Mute = DefaultMute;
        Loop = DefaultLoop;
    }
}
