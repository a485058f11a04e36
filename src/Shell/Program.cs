using Engine;

// Boot placeholder: runs the engine headless for a few frames until the scene loader lands.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
var root = new SceneObject("Root");
root.AddComponent<FrameReporter>();
EngineLoop.RunFrames(frames);

internal sealed class FrameReporter : Component
{
    protected override void Update() => Log.Info($"frame {Time.FrameCount}");
}
