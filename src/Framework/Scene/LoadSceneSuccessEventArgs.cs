/*
 * Carries the name of a scene that has finished loading to event listeners. Create fills an
 * instance from the reference pool, and Clear drops the name before the instance serves again.
 */
using Framework.Event;
using Framework.Kernel;

namespace Framework.Scene;

/// <summary>A scene load finished successfully. Fired by the scene module.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    public string? SceneName { get; private set; }

    public static LoadSceneSuccessEventArgs Create(string sceneName)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<LoadSceneSuccessEventArgs>();
        eventArgs.SceneName = sceneName;
        return eventArgs;
    }

    public override void Clear()
    {
        SceneName = null;
    }
}
