namespace Engine;

/// <summary>The screen: size in pixels (set by the backend) and the never-sleep flag.</summary>
public static class Screen
{
    private static State Now => EngineContext.Current.Screen;

    public static int Width
    {
        get => Now.Width;
        set => Now.Resize(value, Now.Height);
    }

    public static int Height
    {
        get => Now.Height;
        set => Now.Resize(Now.Width, value);
    }

    /// <summary>Raised when <see cref="Width"/> or <see cref="Height"/> changes, for what is sized to the screen.</summary>
    public static event Action? SizeChanged
    {
        add => Now.SizeChanged += value;
        remove => Now.SizeChanged -= value;
    }

    /// <summary>Size in pixels of the display the window is on; 0 when there is none (headless).</summary>
    public static int DisplayWidth
    {
        get => Now.DisplayWidth;
        set => Now.DisplayWidth = value;
    }

    public static int DisplayHeight
    {
        get => Now.DisplayHeight;
        set => Now.DisplayHeight = value;
    }

    /// <summary>When true the display is kept awake while the game runs.</summary>
    public static bool NeverSleep
    {
        get => Now.NeverSleep;
        set => Now.NeverSleep = value;
    }

    /// <summary>
    /// Pixels at each edge that notches, rounded corners or system bars cover. None on the desktop, where the
    /// window is all safe; a host on such a device, or a test, sets them.
    /// </summary>
    public static RectOffset SafeAreaInsets
    {
        get => Now.SafeAreaInsets;
        set
        {
            var screen = Now;
            if (screen.SafeAreaInsets == value)
            {
                return;
            }

            screen.SafeAreaInsets = value;
            screen.SafeAreaChanged?.Invoke();
        }
    }

    /// <summary>Raised when <see cref="SafeAreaInsets"/> changes, for what is placed clear of them.</summary>
    public static event Action? SafeAreaChanged
    {
        add => Now.SafeAreaChanged += value;
        remove => Now.SafeAreaChanged -= value;
    }

    /// <summary>The part of the screen clear of <see cref="SafeAreaInsets"/>, in pixels (y up).</summary>
    public static Rect SafeArea
    {
        get
        {
            var screen = Now;
            var insets = screen.SafeAreaInsets;
            return new Rect(insets.Left, insets.Bottom, MathF.Max(0, screen.Width - insets.Horizontal), MathF.Max(0, screen.Height - insets.Vertical));
        }
    }

    /// <summary>One engine's screen.</summary>
    internal sealed class State
    {
        public int Width = 1280;
        public int Height = 720;
        public int DisplayWidth;
        public int DisplayHeight;
        public bool NeverSleep;
        public RectOffset SafeAreaInsets;
        public Action? SizeChanged;
        public Action? SafeAreaChanged;

        public void Resize(int width, int height)
        {
            if (width == Width && height == Height)
            {
                return;
            }

            (Width, Height) = (width, height);
            SizeChanged?.Invoke();
        }
    }
}
