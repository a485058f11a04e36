using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Diagnostics;

/// <summary>
/// Bars of the recorded frame times, newest at the right, scaled so the target frame time sits halfway up and
/// drawn there as a line; frames over the target are yellow, over twice the target red (cut at the top).
/// </summary>
public sealed class FrameGraph : Graphic
{
    private static readonly Color s_Good = Color.FromBytes(80, 200, 120);
    private static readonly Color s_Slow = Color.FromBytes(230, 190, 60);
    private static readonly Color s_Late = Color.FromBytes(230, 80, 70);
    private static readonly Color s_Target = new(1, 1, 1, 0.8f);

    public FrameRecorder? Frames { get; set; }

    /// <summary>Seconds a frame may take at the target rate.</summary>
    public float TargetSeconds { get; set; } = 1f / 60;

    public override void Populate(RenderList list, Rect rect, Rect clip)
    {
        var frames = Frames;
        if (frames == null || TargetSeconds <= 0)
        {
            return;
        }

        var barWidth = rect.Width / frames.Capacity;
        var fullScale = 2 * TargetSeconds;
        for (var age = 0; age < frames.Count; age++)
        {
            var seconds = frames.SecondsAgo(age);
            var height = MathF.Min(seconds / fullScale, 1f) * rect.Height;
            var color = seconds <= TargetSeconds * 1.05f ? s_Good : seconds < fullScale ? s_Slow : s_Late;
            var x = rect.XMax - (age + 1) * barWidth;
            list.FillRect(new Rect(x, rect.Y, MathF.Max(1, barWidth - 0.5f), MathF.Max(1, height)), color, clip, SceneObject);
        }

        list.FillRect(new Rect(rect.X, rect.Y + rect.Height / 2, rect.Width, 1), s_Target, clip, SceneObject);
    }
}
