using Engine;

namespace Framework.Sound;

/// <summary>
/// Sounds named by asset and played in named groups. A play request returns its sound id at once (0 when refused);
/// the sound starts now when a free clip of that asset is pooled, else when its load succeeds.
/// </summary>
public interface ISoundModule
{
    bool HasSoundGroup(string groupName);

    ISoundGroup? GetSoundGroup(string groupName);

    int PlaySound(string soundAssetName, string groupName);

    /// <param name="soundParams">Taken over by the module, which returns it to the reference pool once the sound has started.</param>
    int PlaySound(string soundAssetName, string groupName, SoundParams? soundParams);

    /// <param name="bindingGameObj">An object the sound follows every frame.</param>
    int PlaySound(string soundAssetName, string groupName, SceneObject? bindingGameObj);

    int PlaySound(string soundAssetName, string groupName, SceneObject? bindingGameObj, SoundParams? soundParams);

    void StopSound(int soundId);

    void StopSound(int soundId, float fadeOutSeconds);

    void StopAllLoadedSound();

    void StopAllLoadedSound(float fadeOutSeconds);

    void StopAllLoadingSound();

    void StopAllLoadingSound(float fadeOutSeconds);

    void PauseSound(int soundId);

    void PauseSound(int soundId, float fadeOutSeconds);

    void PauseGroupSound(string groupName);

    void PauseGroupSound(string groupName, float fadeOutSeconds);

    void PauseAllSound();

    void PauseAllSound(float fadeOutSeconds);

    void ResumeSound(int soundId);

    void ResumeSound(int soundId, float fadeInSeconds);

    void ResumeGroupSound(string groupName);

    void ResumeGroupSound(string groupName, float fadeInSeconds);

    void ResumeAllSound();

    void ResumeAllSound(float fadeInSeconds);

    void RefreshVolume(string groupName, float volume);
}
