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

    // Constant for the process: the size of an enum.
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private static State Now => EngineContext.Current.Input;

    public static Vector2 MousePosition => Now.MousePosition;

    /// <summary>Wheel movement this frame in notches; positive y scrolls up (away from the user).</summary>
    public static Vector2 MouseScrollDelta => Now.MouseScrollDelta;

    /// <summary>Characters typed this frame, in order (control characters excluded).</summary>
    public static string TypedText => Now.TypedText;

    public static bool IsMouseButtonHeld(int button) => (uint)button < ButtonCount && Now.Buttons[button];

    /// <summary>True in the frame the button went down, also when it came up again before the frame (a quick click).</summary>
    public static bool WasMouseButtonPressed(int button)
    {
        var state = Now;
        return (uint)button < ButtonCount && ((state.Buttons[button] && !state.PreviousButtons[button]) || state.Clicks[button]);
    }

    /// <summary>True in the frame the button came up, also in the frame of a quick click.</summary>
    public static bool WasMouseButtonReleased(int button)
    {
        var state = Now;
        return (uint)button < ButtonCount && ((!state.Buttons[button] && state.PreviousButtons[button]) || state.Clicks[button]);
    }

    public static bool IsKeyHeld(Key key) => Now.Keys[(int)key];

    /// <summary>True in the frame the key went down, and for each repeat the platform reports while it is held.</summary>
    public static bool WasKeyPressed(Key key) => Now.KeyPresses[(int)key];

    public static bool WasKeyReleased(Key key)
    {
        var state = Now;
        return !state.Keys[(int)key] && state.PreviousKeys[(int)key];
    }

    // Writers: backends and tests report what happened; it takes effect at the next latch.
    public static void SetMousePosition(Vector2 position) => Now.PendingMousePosition = position;

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < ButtonCount)
        {
            var state = Now;
            if (down && !state.PendingButtons[button])
            {
                state.PendingButtonPresses[button] = true;
            }

            state.PendingButtons[button] = down;
            state.Reported = true;
        }
    }

    public static void AddScroll(Vector2 notches)
    {
        var state = Now;
        state.PendingScroll += notches;
        state.Reported = true;
    }

    public static void SetKey(Key key, bool down)
    {
        var state = Now;
        if (down && !state.PendingKeys[(int)key])
        {
            state.PendingKeyPresses[(int)key] = true;
        }

        state.PendingKeys[(int)key] = down;
        state.Reported = true;
    }

    /// <summary>A key press the platform repeats while the key is held (typing, caret movement).</summary>
    public static void RepeatKey(Key key)
    {
        var state = Now;
        state.PendingKeyPresses[(int)key] = true;
        state.Reported = true;
    }

    public static void AddText(string text)
    {
        var state = Now;
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                state.PendingText.Append(c);
                state.Reported = true;
            }
        }
    }

    /// <summary>One engine's pointer, keyboard and pads: what was reported since the last frame, and this frame's.</summary>
    internal sealed partial class State
    {
        public readonly bool[] PendingKeys = new bool[KeyCount];
        public readonly bool[] Keys = new bool[KeyCount];
        public readonly bool[] PreviousKeys = new bool[KeyCount];
        public readonly bool[] PendingKeyPresses = new bool[KeyCount];
        public readonly bool[] KeyPresses = new bool[KeyCount];
        public readonly bool[] PendingButtons = new bool[ButtonCount];
        public readonly bool[] Buttons = new bool[ButtonCount];
        public readonly bool[] PreviousButtons = new bool[ButtonCount];
        public readonly bool[] PendingButtonPresses = new bool[ButtonCount];
        public readonly bool[] Clicks = new bool[ButtonCount];
        public readonly StringBuilder PendingText = new();
        public Vector2 PendingMousePosition;
        public Vector2 PendingScroll;

        // Set by every writer of keys, buttons, text and scroll. A latch with nothing reported after one with nothing
        // reported would copy equal arrays, so it is skipped: an idle frame pays for no array copies.
        public bool Reported;
        public bool Settled = true;

        public Vector2 MousePosition;
        public Vector2 MouseScrollDelta;
        public string TypedText = "";

        /// <summary>Makes what was reported since the last frame the state of this frame.</summary>
        public void Latch()
        {
            MousePosition = PendingMousePosition;
            if (!Reported && Settled)
            {
                return;
            }

            // The frame after the last report still copies: what was current becomes previous, presses end.
            Settled = !Reported;
            Reported = false;
            Array.Copy(Keys, PreviousKeys, KeyCount);
            Array.Copy(PendingKeys, Keys, KeyCount);
            Array.Copy(PendingKeyPresses, KeyPresses, KeyCount);
            Array.Clear(PendingKeyPresses);
            Array.Copy(Buttons, PreviousButtons, ButtonCount);
            for (var i = 0; i < ButtonCount; i++)
            {
                // Down and up again since the last frame, while the last frame saw it up: neither edge would show it.
                Clicks[i] = PendingButtonPresses[i] && !PendingButtons[i] && !PreviousButtons[i];
                PendingButtonPresses[i] = false;
            }

            Array.Copy(PendingButtons, Buttons, ButtonCount);
            LatchPads();
            MouseScrollDelta = PendingScroll;
            PendingScroll = Vector2.Zero;
            TypedText = PendingText.Length == 0 ? "" : PendingText.ToString();
            PendingText.Clear();
        }
    }
}
