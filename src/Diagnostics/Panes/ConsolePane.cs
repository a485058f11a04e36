using Engine;

namespace Diagnostics.Panes;

/// <summary>
/// The log, newest last: filtered by level and by text, optionally with repeated lines collapsed into one with a
/// count, and frozen while paused (lines still arrive and are counted). Each line's tag is its sequence number, so a
/// clicked line can be copied whole.
/// </summary>
public sealed class ConsolePane(LogCapture capture) : Pane("Console")
{
    private static readonly float[] s_Columns = [0, 48, 70];

    private readonly Dictionary<(LogLevel, string), (int Count, long Last)> m_Repeats = [];
    private readonly bool[] m_Shown = [true, true, true];
    private string m_Filter = "";
    private long m_PausedAt = -1;

    public LogCapture Capture => capture;

    /// <summary>Frame, level mark, text.</summary>
    public override float[]? Columns => s_Columns;

    /// <summary>Changes with every change of a filter, so the overlay redraws at once rather than at its next refresh.</summary>
    public int SettingsVersion { get; private set; }

    public bool Collapse
    {
        get;
        set
        {
            field = value;
            SettingsVersion++;
        }
    }

    public bool Paused
    {
        get => m_PausedAt >= 0;
        set
        {
            m_PausedAt = value ? capture.Written : -1;
            SettingsVersion++;
        }
    }

    /// <summary>Only lines containing this text (ignoring case) are shown; empty shows all.</summary>
    public string Filter
    {
        get => m_Filter;
        set
        {
            m_Filter = value ?? "";
            SettingsVersion++;
        }
    }

    public bool IsShown(LogLevel level) => m_Shown[(int)level];

    public void SetShown(LogLevel level, bool shown)
    {
        m_Shown[(int)level] = shown;
        SettingsVersion++;
    }

    /// <summary>Lines that arrived since the pause began.</summary>
    public long HeldBack => Paused ? capture.Written - m_PausedAt : 0;

    public override void Write(TextBuffer text)
    {
        m_Repeats.Clear();

        // Both walks stop at the same line, so a line logged by another thread between them is left for the next refresh.
        var end = Paused ? m_PausedAt : capture.Written;
        if (Collapse)
        {
            var counting = new RepeatCounter(this, end);
            capture.Visit(ref counting);
        }

        var writer = new LineWriter(this, text, end);
        capture.Visit(ref writer);
    }

    /// <summary>The whole text of the line with this tag (sequence number), or null when the ring no longer has it.</summary>
    public string? MessageOf(long tag) => capture.TryGet(tag, out var entry) ? entry.Message : null;

    private bool Passes(in LogEntry entry, long end) =>
        entry.Sequence < end && m_Shown[(int)entry.Level] &&
        (m_Filter.Length == 0 || entry.Message.Contains(m_Filter, StringComparison.OrdinalIgnoreCase));

    private struct RepeatCounter(ConsolePane pane, long end) : ILogVisitor
    {
        public readonly void Visit(in LogEntry entry)
        {
            if (pane.Passes(entry, end))
            {
                var key = (entry.Level, entry.Message);
                var count = pane.m_Repeats.TryGetValue(key, out var seen) ? seen.Count : 0;
                pane.m_Repeats[key] = (count + 1, entry.Sequence);
            }
        }
    }

    private struct LineWriter(ConsolePane pane, TextBuffer text, long end) : ILogVisitor
    {
        private static readonly string[] s_Marks = ["I", "W", "E"];

        public readonly void Visit(in LogEntry entry)
        {
            if (!pane.Passes(entry, end))
            {
                return;
            }

            var color = Palette.Of(entry.Level);
            var mark = s_Marks[(int)entry.Level];
            if (!pane.Collapse)
            {
                text.Add(color, $"{entry.Frame}\t{mark}\t{entry.Message}", entry.Sequence);
                return;
            }

            // A collapsed line stands where its latest repeat stands, so the newest lines stay last.
            if (!pane.m_Repeats.TryGetValue((entry.Level, entry.Message), out var repeats) || repeats.Last != entry.Sequence)
            {
                return;
            }

            if (repeats.Count > 1)
            {
                text.Add(color, $"{entry.Frame}\t{mark}\t{entry.Message}  ×{repeats.Count}", entry.Sequence);
            }
            else
            {
                text.Add(color, $"{entry.Frame}\t{mark}\t{entry.Message}", entry.Sequence);
            }
        }
    }
}
