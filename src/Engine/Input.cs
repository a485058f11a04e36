using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Keys the engine reads; backends map their own key codes onto these.</summary>
public enum Key
{
    None,
    Backspace,
    Tab,
    Return,
    Escape,
    Space,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    KeypadEnter,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer and keyboard state for the current frame. A backend (or a test) writes what happened since the last
/// frame; the loop latches it once per frame after polling, so every reader in a frame sees the same state.
/// Positions are screen pixels with the origin at the bottom-left and y up, like canvas coordinates. A press and
/// release reported between two frames still count: a key as pressed, a mouse button as a click.
/// </summary>
public static partial class Input
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private static readonly bool[] s_PendingKeys = new bool[KeyCount];
    private static readonly bool[] s_Keys = new bool[KeyCount];
    private static readonly bool[] s_PreviousKeys = new bool[KeyCount];
    private static readonly bool[] s_PendingKeyPresses = new bool[KeyCount];
    private static readonly bool[] s_KeyPresses = new bool[KeyCount];
    private static readonly bool[] s_PendingButtons = new bool[ButtonCount];
    private static readonly bool[] s_Buttons = new bool[ButtonCount];
    private static readonly bool[] s_PreviousButtons = new bool[ButtonCount];
    private static readonly bool[] s_PendingButtonPresses = new bool[ButtonCount];
    private static readonly bool[] s_Clicks = new bool[ButtonCount];
    private static readonly StringBuilder s_PendingText = new();
    private static Vector2 s_PendingMousePosition;
    private static Vector2 s_PendingScroll;

    // Set by every writer of keys, buttons, text and scroll. A latch with nothing reported after one with nothing
    // reported would copy equal arrays, so it is skipped: an idle frame pays for no array copies.
    private static bool s_Reported;
    private static bool s_Settled = true;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame in notches; positive y scrolls up (away from the user).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order (control characters excluded).</summary>
    public static string TypedText { get; private set; } = "";

    public static bool IsMouseButtonHeld(int button) => (uint)button < ButtonCount && s_Buttons[button];

    /// <summary>True in the frame the button went down, also when it came up again before the frame (a quick click).</summary>
    public static bool WasMouseButtonPressed(int button) => (uint)button < ButtonCount && ((s_Buttons[button] && !s_PreviousButtons[button]) || s_Clicks[button]);

    /// <summary>True in the frame the button came up, also in the frame of a quick click.</summary>
    public static bool WasMouseButtonReleased(int button) => (uint)button < ButtonCount && ((!s_Buttons[button] && s_PreviousButtons[button]) || s_Clicks[button]);

    public static bool IsKeyHeld(Key key) => s_Keys[(int)key];

    /// <summary>True in the frame the key went down, and for each repeat the platform reports while it is held.</summary>
    public static bool WasKeyPressed(Key key) => s_KeyPresses[(int)key];

    public static bool WasKeyReleased(Key key) => !s_Keys[(int)key] && s_PreviousKeys[(int)key];

    // Writers: backends and tests report what happened; it takes effect at the next latch.
    public static void SetMousePosition(Vector2 position) => s_PendingMousePosition = position;

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < ButtonCount)
        {
            if (down && !s_PendingButtons[button])
            {
                s_PendingButtonPresses[button] = true;
            }

            s_PendingButtons[button] = down;
            s_Reported = true;
        }
    }

    public static void AddScroll(Vector2 notches)
    {
        s_PendingScroll += notches;
        s_Reported = true;
    }

    public static void SetKey(Key key, bool down)
    {
        if (down && !s_PendingKeys[(int)key])
        {
            s_PendingKeyPresses[(int)key] = true;
        }

        s_PendingKeys[(int)key] = down;
        s_Reported = true;
    }

    /// <summary>A key press the platform repeats while the key is held (typing, caret movement).</summary>
    public static void RepeatKey(Key key)
    {
        s_PendingKeyPresses[(int)key] = true;
        s_Reported = true;
    }

    public static void AddText(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                s_PendingText.Append(c);
                s_Reported = true;
            }
        }
    }

    /// <summary>Makes what was reported since the last frame the state of this frame.</summary>
    internal static void Latch()
    {
        MousePosition = s_PendingMousePosition;
        if (!s_Reported && s_Settled)
        {
            return;
        }

        // The frame after the last report still copies: what was current becomes previous, presses end.
        s_Settled = !s_Reported;
        s_Reported = false;
        Array.Copy(s_Keys, s_PreviousKeys, KeyCount);
        Array.Copy(s_PendingKeys, s_Keys, KeyCount);
        Array.Copy(s_PendingKeyPresses, s_KeyPresses, KeyCount);
        Array.Clear(s_PendingKeyPresses);
        Array.Copy(s_Buttons, s_PreviousButtons, ButtonCount);
        for (var i = 0; i < ButtonCount; i++)
        {
            // Down and up again since the last frame, while the last frame saw it up: neither edge would show it.
            s_Clicks[i] = s_PendingButtonPresses[i] && !s_PendingButtons[i] && !s_PreviousButtons[i];
            s_PendingButtonPresses[i] = false;
        }

        Array.Copy(s_PendingButtons, s_Buttons, ButtonCount);
        LatchPads();
        MouseScrollDelta = s_PendingScroll;
        s_PendingScroll = Vector2.Zero;
        TypedText = s_PendingText.Length == 0 ? "" : s_PendingText.ToString();
        s_PendingText.Clear();
    }

    internal static void Reset()
    {
        Array.Clear(s_PendingKeys);
        Array.Clear(s_Keys);
        Array.Clear(s_PreviousKeys);
        Array.Clear(s_PendingKeyPresses);
        Array.Clear(s_KeyPresses);
        Array.Clear(s_PendingButtons);
        Array.Clear(s_Buttons);
        Array.Clear(s_PreviousButtons);
        Array.Clear(s_PendingButtonPresses);
        Array.Clear(s_Clicks);
        ResetPads();
        s_PendingText.Clear();
        s_PendingMousePosition = Vector2.Zero;
        s_PendingScroll = Vector2.Zero;
        s_Reported = false;
        s_Settled = true;
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        TypedText = "";
    }
}
