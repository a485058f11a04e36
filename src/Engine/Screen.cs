namespace Engine;

/// <summary>The screen: size in pixels (set by the backend) and the never-sleep flag.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    private static UI.RectOffset s_SafeAreaInsets;

    /// <summary>Size in pixels of the display the window is on; 0 when there is none (headless).</summary>
    public static int DisplayWidth { get; set; }

    public static int DisplayHeight { get; set; }

    /// <summary>When true the display is kept awake while the game runs.</summary>
    public static bool NeverSleep { get; set; }

    /// <summary>
    /// Pixels at each edge that notches, rounded corners or system bars cover. None on the desktop, where the
    /// window is all safe; a host on such a device, or a test, sets them.
    /// </summary>
    public static UI.RectOffset SafeAreaInsets
    {
        get => s_SafeAreaInsets;
        set
        {
            s_SafeAreaInsets = value;
            UI.LayoutPass.MarkAllForRebuild();
        }
    }

    /// <summary>The part of the screen clear of <see cref="SafeAreaInsets"/>, in pixels (y up).</summary>
    public static Rect SafeArea
    {
        get
        {
            var insets = s_SafeAreaInsets;
            return new Rect(insets.Left, insets.Bottom, MathF.Max(0, Width - insets.Horizontal), MathF.Max(0, Height - insets.Vertical));
        }
    }

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        DisplayWidth = 0;
        DisplayHeight = 0;
        NeverSleep = false;
        s_SafeAreaInsets = default;
    }
}
