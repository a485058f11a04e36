/*
 * Gives the panes and the rest of the overlay one shared set of colours, and picks the text colour
 * for a log line from its level.
 */
using Engine;

namespace Diagnostics;

/// <summary>The overlay's colours: light text on a dark, see-through panel.</summary>
internal static class Palette
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.95f);
    public static readonly Color Bar = new(0.12f, 0.13f, 0.16f, 1f);
    public static readonly Color Button = new(0.2f, 0.22f, 0.27f, 1f);
    public static readonly Color ButtonSelected = new(0.28f, 0.4f, 0.62f, 1f);
    public static readonly Color Text = new(0.88f, 0.9f, 0.92f);
    public static readonly Color Heading = new(0.55f, 0.75f, 1f);
    public static readonly Color Dim = new(0.6f, 0.63f, 0.68f);
    public static readonly Color Warning = new(1f, 0.82f, 0.35f);
    public static readonly Color Error = new(1f, 0.45f, 0.42f);
    public static readonly Color Badge = new(0.75f, 0.15f, 0.15f, 0.95f);

    /// <summary>
    /// Info takes the plain text colour through the last arm, and so would a value outside the
    /// enum, so the switch has no input on which it throws.
    /// </summary>
    public static Color Of(LogLevel level) => level switch
    {
        LogLevel.Warning => Warning,
        LogLevel.Error => Error,
        _ => Text,
    };
}
