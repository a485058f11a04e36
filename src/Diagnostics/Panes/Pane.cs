namespace Diagnostics.Panes;

/// <summary>One tab of the overlay: a title and the figures it writes a few times a second while it is shown.</summary>
public abstract class Pane(string title)
{
    public string Title { get; } = title;

    /// <summary>Left edges in pixels of the columns its lines separate with tabs; null for plain lines.</summary>
    public virtual float[]? Columns => null;

    /// <summary>Writes the pane's lines into a buffer that was just cleared.</summary>
    public abstract void Write(TextBuffer text);

    /// <summary>What a click on one of its lines does; <paramref name="tag"/> is the tag the line was written with.</summary>
    public virtual void Click(long tag)
    {
    }
}
