/*
 * Carries the name of a scene that has finished unloading to event listeners. Create fills an
 * instance from the reference pool, and Clear drops the name before the instance serves again.
 */
using Framework.Event;
using Framework.Kernel;

namespace Framework.Scene;

/// <summary>A scene unload finished successfully. Fired by the scene module.</summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    public string? SceneName { get; private set; }

    public static UnloadSceneSuccessEventArgs Create(string sceneName)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<UnloadSceneSuccessEventArgs>();
        eventArgs.SceneName = sceneName;
        return eventArgs;
    }

    public override void Clear()
    {
        SceneName = null;
    }
}
