/*
 * Carries the scene name and error text of a failed load to event listeners. Create fills an
 * instance taken from the reference pool, and Clear empties it so that a reused one holds nothing
 * from an earlier failure.
 */
using Framework.Event;
using Framework.Kernel;

namespace Framework.Scene;

/// <summary>A scene load failed. Fired by the scene module.</summary>
public sealed class LoadSceneFailedEventArgs : GameEventArgs
{
    public string? SceneName { get; private set; }

    public string? ErrorMessage { get; private set; }

    public static LoadSceneFailedEventArgs Create(string sceneName, string errorMessage)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<LoadSceneFailedEventArgs>();
        eventArgs.SceneName = sceneName;
        eventArgs.ErrorMessage = errorMessage;
        return eventArgs;
    }

    public override void Clear()
    {
        SceneName = null;
        ErrorMessage = null;
    }
}
