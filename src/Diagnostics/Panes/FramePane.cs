using Engine;

namespace Diagnostics.Panes;

/// <summary>Frames per second, frame times against the target, and what the garbage collector did, over the last second.</summary>
public sealed class FramePane(FrameRecorder frames) : Pane("Frame")
{
    public FrameRecorder Frames => frames;

    /// <summary>Seconds a frame may take at the application's target rate (60 per second when it sets none).</summary>
    public static float TargetSeconds => 1f / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : FramePacer.DefaultFrameRate);

    public override void Write(TextBuffer text)
    {
        var target = TargetSeconds;
        var (count, seconds, allocated, longest) = frames.Summarize(1.0);
        if (count == 0)
        {
            text.Add(Palette.Dim, "No frame recorded yet.");
            return;
        }

        var fps = seconds > 0 ? count / seconds : 0;
        var average = seconds / count;
        text.Add(Palette.Text, $"{fps:0.0} frames per second    frame {average * 1000:0.00} ms, longest {longest * 1000:0.00} ms    target {target * 1000:0.00} ms ({1 / target:0} per second)");
        text.Add(Palette.Text, $"Allocated on the main thread: {new ByteSize(allocated / count)} per frame, {new ByteSize(allocated)} in the last {count} frames");
        text.Add(Palette.Text, $"Collections since the overlay opened: gen 0 {frames.CollectionsOf(0)}, gen 1 {frames.CollectionsOf(1)}, gen 2 {frames.CollectionsOf(2)}    heap {new ByteSize(GC.GetTotalMemory(false))}");
        text.Add(Palette.Dim, $"Graph: the last {frames.Count} frames; the line is the target frame time, the top twice that.");
    }
}
