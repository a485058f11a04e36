using Engine;
using Framework.Kernel;
using Framework.ObjectPool;

namespace Framework.Sound;

/// <summary>The agent pool's wrapper of one voice: its scene object and the agent on it.</summary>
internal sealed class SoundAgentObject : ObjectBase
{
    public SceneObject? SoundGameObject { get; private set; }

    public SoundAgent? SoundAgent { get; private set; }

    /// <summary>The agent, or null when its component was destroyed from outside (the voice then counts as absent).</summary>
    public SoundAgent? LiveAgent => SoundAgent is { IsDestroyed: false } agent ? agent : null;

    public static SoundAgentObject Create(SceneObject soundGameObject, SoundAgent soundAgent)
    {
        var agentObject = Game.GetModule<IReferencePoolModule>()?.Acquire<SoundAgentObject>() ?? new SoundAgentObject();
        agentObject.SoundGameObject = soundGameObject;
        agentObject.SoundAgent = soundAgent;
        return agentObject;
    }

    public override void Clear()
    {
        base.Clear();
        SoundGameObject = null;
        SoundAgent = null;
    }

    public override void OnRelease() => SceneObject.Destroy(SoundGameObject);
}
