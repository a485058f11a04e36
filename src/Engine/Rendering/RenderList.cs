namespace Engine.Rendering;

/// <summary>The frame's drawing in order, first drawn first. Reused across frames: warm frames allocate nothing.</summary>
public sealed class RenderList
{
    /// <summary>Large enough that clipping by it is no clipping at all.</summary>
    public static readonly Rect NoClip = new(-1e7f, -1e7f, 2e7f, 2e7f);

    private RenderCommand[] m_Commands = new RenderCommand[256];

    public int Count { get; private set; }

    /// <summary>The colour the frame starts from (the first camera's background).</summary>
    public Color ClearColor { get; set; } = Color.FromBytes(30, 30, 36);

    public ReadOnlySpan<RenderCommand> Commands => m_Commands.AsSpan(0, Count);

    public void Clear()
    {
        // Drop references so textures and strings of the last frame are not kept alive by the list.
        Array.Clear(m_Commands, 0, Count);
        Count = 0;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/>: its colour and its commands.</summary>
    public void CopyFrom(RenderList other)
    {
        Clear();
        if (m_Commands.Length < other.Count)
        {
            m_Commands = new RenderCommand[other.Count];
        }

        other.Commands.CopyTo(m_Commands);
        Count = other.Count;
        ClearColor = other.ClearColor;
    }

    public void Add(in RenderCommand command)
    {
        if (IsClippedAway(command.Rect, command.Clip))
        {
            return;
        }

        if (Count == m_Commands.Length)
        {
            Array.Resize(ref m_Commands, Count * 2);
        }

        m_Commands[Count++] = command;
    }

    public void FillRect(Rect rect, Color color, Rect clip, SceneObject? source = null) =>
        Add(new RenderCommand { Kind = RenderCommandKind.FillRect, Rect = rect, Color = color, Clip = clip, Source = source });

    public void OutlineRect(Rect rect, float thickness, Color color, Rect clip, SceneObject? source = null) =>
        Add(new RenderCommand { Kind = RenderCommandKind.OutlineRect, Rect = rect, Thickness = thickness, Color = color, Clip = clip, Source = source });

    public void Texture(Rect rect, Texture texture, Color tint, Rect clip, SceneObject? source = null) =>
        Add(new RenderCommand { Kind = RenderCommandKind.Texture, Rect = rect, Texture = texture, Color = tint, Clip = clip, Source = source });

    public void TextLine(Rect lineBox, string text, int start, int length, float fontSize, Color color, Rect clip, SceneObject? source = null) =>
        Add(new RenderCommand
        {
            Kind = RenderCommandKind.Text, Rect = lineBox, Text = text, TextStart = start, TextLength = length, FontSize = fontSize,
            Color = color, Clip = clip, Source = source,
        });

    /// <summary>A line drawn from a character buffer; the buffer must not change before the frame is drawn.</summary>
    public void TextLine(Rect lineBox, char[] chars, int start, int length, float fontSize, Color color, Rect clip, SceneObject? source = null) =>
        Add(new RenderCommand
        {
            Kind = RenderCommandKind.Text, Rect = lineBox, Chars = chars, TextStart = start, TextLength = length, FontSize = fontSize,
            Color = color, Clip = clip, Source = source,
        });

    /// <summary>Texts of the list joined by new lines, for assertions on what would be read on screen.</summary>
    public string DescribeTexts()
    {
        var builder = new System.Text.StringBuilder();
        foreach (var command in Commands)
        {
            if (command.Kind == RenderCommandKind.Text)
            {
                builder.Append(command.TextSpan).Append('\n');
            }
        }

        return builder.ToString();
    }

    private static bool IsClippedAway(Rect rect, Rect clip) =>
        rect.Width <= 0 || rect.Height <= 0 || rect.XMax <= clip.X || rect.X >= clip.XMax || rect.YMax <= clip.Y || rect.Y >= clip.YMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }
}
