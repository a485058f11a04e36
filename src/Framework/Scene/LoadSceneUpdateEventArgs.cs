using Framework.Event;
using Framework.Kernel;

namespace Framework.Scene;

/// <summary>Fired once per frame while a scene load is in flight. Fired by the scene module.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs
{
    public string? SceneName { get; private set; }

    public float Progress { get; private set; }

    public static LoadSceneUpdateEventArgs Create(string sceneName, float progress)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<LoadSceneUpdateEventArgs>();
        eventArgs.SceneName = sceneName;
        eventArgs.Progress = progress;
        return eventArgs;
    }

    public override void Clear()
    {
        SceneName = null;
        Progress = 0;
    }
}
