using Engine;

namespace Shell;

/// <summary>The sample scene's component: one line per frame, so a headless run shows that the loop turns.</summary>
public sealed class FramePrinter : Component
{
    [SceneField]
    private string m_Prefix = "frame";

    protected override void Update() => Log.Info($"{m_Prefix} {Time.FrameCount}");
}
