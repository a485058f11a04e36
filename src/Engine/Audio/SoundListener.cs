namespace Engine.Audio;

/// <summary>
/// The ears of spatial sound: its position sets distances, its right axis (+X turned by its rotation) sets which
/// side a source is heard on, and its motion counts for Doppler. The first enabled listener is used; with none,
/// the listener is at the origin, unturned and still.
/// </summary>
public sealed class SoundListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Mixer.AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Mixer.RemoveListener(this);
}
