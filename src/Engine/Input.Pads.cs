using System.Numerics;

namespace Engine;

/// <summary>
/// The buttons of a game pad in one layout, whatever the make: the backend maps each pad onto it. A is the bottom face
/// button (cross on some pads), B the right one, X the left one, Y the top one.
/// </summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

/// <summary>The analogue inputs of a pad: sticks from -1 to 1 (y up, like the screen's coordinates), triggers from 0 to 1.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

public enum PadStick
{
    Left,
    Right,
}

public static partial class Input
{
    /// <summary>Pads the engine reads, numbered from 0.</summary>
    public const int MaxPads = 4;

    // Constant for the process: the sizes of enums.
    private static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<PadAxis>().Length;

    /// <summary>
    /// Stick deflections shorter than this read as rest; longer ones are scaled so the stick still reaches 1. A worn
    /// stick that does not centre then does not drift.
    /// </summary>
    public static float StickDeadZone
    {
        get => Now.StickDeadZone;
        set => Now.StickDeadZone = Math.Clamp(value, 0f, 0.95f);
    }

    /// <summary>Trigger pulls below this read as 0.</summary>
    public static float TriggerDeadZone
    {
        get => Now.TriggerDeadZone;
        set => Now.TriggerDeadZone = Math.Clamp(value, 0f, 0.95f);
    }

    public static bool IsPadConnected(int pad) => (uint)pad < MaxPads && Now.Pads[pad].Connected;

    /// <summary>The name the pad reports; empty when none is connected there.</summary>
    public static string GetPadName(int pad)
    {
        if ((uint)pad >= MaxPads)
        {
            return "";
        }

        var state = Now.Pads[pad];
        return state.Connected ? state.Name : "";
    }

    public static bool IsPadButtonHeld(int pad, PadButton button) => (uint)pad < MaxPads && Now.Pads[pad].Buttons[(int)button];

    /// <summary>True in the frame the button went down, also when it came up again before the frame.</summary>
    public static bool WasPadButtonPressed(int pad, PadButton button) => (uint)pad < MaxPads && Now.Pads[pad].Presses[(int)button];

    public static bool WasPadButtonReleased(int pad, PadButton button)
    {
        if ((uint)pad >= MaxPads)
        {
            return false;
        }

        var state = Now.Pads[pad];
        return !state.Buttons[(int)button] && state.PreviousButtons[(int)button];
    }

    /// <summary>Whether the button is held on any pad.</summary>
    public static bool IsPadButtonHeld(PadButton button)
    {
        foreach (var pad in Now.Pads)
        {
            if (pad.Buttons[(int)button])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the button went down on any pad this frame.</summary>
    public static bool WasPadButtonPressed(PadButton button)
    {
        foreach (var pad in Now.Pads)
        {
            if (pad.Presses[(int)button])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An axis with its dead zone applied.</summary>
    public static float GetPadAxis(int pad, PadAxis axis)
    {
        if ((uint)pad >= MaxPads)
        {
            return 0;
        }

        var state = Now;
        return axis switch
        {
            PadAxis.LeftTrigger or PadAxis.RightTrigger => state.Trigger(state.Pads[pad].Axes[(int)axis]),
            PadAxis.LeftX or PadAxis.LeftY => AxisOf(state.Stick(pad, PadStick.Left), axis == PadAxis.LeftX),
            _ => AxisOf(state.Stick(pad, PadStick.Right), axis == PadAxis.RightX),
        };

        static float AxisOf(Vector2 stick, bool x) => x ? stick.X : stick.Y;
    }

    /// <summary>A stick's deflection with its dead zone applied: length 0 at rest, at most 1.</summary>
    public static Vector2 GetPadStick(int pad, PadStick stick) => (uint)pad < MaxPads ? Now.Stick(pad, stick) : Vector2.Zero;

    /// <summary>The stick pushed furthest among the connected pads.</summary>
    public static Vector2 GetPadStick(PadStick stick)
    {
        var state = Now;
        var best = Vector2.Zero;
        for (var pad = 0; pad < MaxPads; pad++)
        {
            var value = state.Stick(pad, stick);
            if (value.LengthSquared() > best.LengthSquared())
            {
                best = value;
            }
        }

        return best;
    }

    // Writers: backends and tests report what happened; it takes effect at the next latch.

    /// <summary>A pad plugged in or out; a pad that goes lets go of everything it held.</summary>
    public static void SetPadConnected(int pad, bool connected, string name = "")
    {
        if ((uint)pad >= MaxPads)
        {
            return;
        }

        var state = Now;
        var padState = state.Pads[pad];
        padState.PendingConnected = connected;
        padState.PendingName = connected ? name : "";
        if (!connected)
        {
            Array.Clear(padState.PendingButtons);
            Array.Clear(padState.PendingAxes);
        }

        state.Reported = true;
    }

    public static void SetPadButton(int pad, PadButton button, bool down)
    {
        if ((uint)pad >= MaxPads)
        {
            return;
        }

        var state = Now;
        var padState = state.Pads[pad];
        if (down && !padState.PendingButtons[(int)button])
        {
            padState.PendingPresses[(int)button] = true;
        }

        padState.PendingButtons[(int)button] = down;
        state.Reported = true;
    }

    /// <summary>A raw axis value: sticks -1 to 1 with y up, triggers 0 to 1; the dead zones apply when read.</summary>
    public static void SetPadAxis(int pad, PadAxis axis, float value)
    {
        if ((uint)pad >= MaxPads || float.IsNaN(value))
        {
            return;
        }

        var state = Now;
        var min = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f;
        state.Pads[pad].PendingAxes[(int)axis] = Math.Clamp(value, min, 1f);
        state.Reported = true;
    }

    internal sealed partial class State
    {
        public readonly Pad[] Pads = [.. Enumerable.Range(0, MaxPads).Select(_ => new Pad())];
        public float StickDeadZone = 0.2f;
        public float TriggerDeadZone = 0.1f;

        public float Trigger(float value) =>
            value <= TriggerDeadZone ? 0 : Math.Min(1f, (value - TriggerDeadZone) / (1f - TriggerDeadZone));

        public Vector2 Stick(int pad, PadStick stick)
        {
            var axes = Pads[pad].Axes;
            var first = stick == PadStick.Left ? (int)PadAxis.LeftX : (int)PadAxis.RightX;
            var raw = new Vector2(axes[first], axes[first + 1]);
            var length = raw.Length();
            if (length <= StickDeadZone)
            {
                return Vector2.Zero;
            }

            return raw / length * Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        }

        private void LatchPads()
        {
            for (var i = 0; i < MaxPads; i++)
            {
                var pad = Pads[i];
                if (pad.PendingConnected != pad.Connected || (pad.Connected && pad.PendingName != pad.Name))
                {
                    if (pad.PendingConnected)
                    {
                        Log.Info($"Pad {i} connected: {pad.PendingName}");
                    }
                    else
                    {
                        Log.Info($"Pad {i} disconnected");
                    }
                }

                pad.Connected = pad.PendingConnected;
                pad.Name = pad.PendingName;
                Array.Copy(pad.Buttons, pad.PreviousButtons, PadButtonCount);
                Array.Copy(pad.PendingButtons, pad.Buttons, PadButtonCount);
                Array.Copy(pad.PendingPresses, pad.Presses, PadButtonCount);
                Array.Clear(pad.PendingPresses);
                Array.Copy(pad.PendingAxes, pad.Axes, PadAxisCount);
            }
        }
    }

    internal sealed class Pad
    {
        public readonly bool[] Buttons = new bool[PadButtonCount];
        public readonly bool[] PreviousButtons = new bool[PadButtonCount];
        public readonly bool[] PendingButtons = new bool[PadButtonCount];
        public readonly bool[] Presses = new bool[PadButtonCount];
        public readonly bool[] PendingPresses = new bool[PadButtonCount];
        public readonly float[] Axes = new float[PadAxisCount];
        public readonly float[] PendingAxes = new float[PadAxisCount];
        public bool Connected;
        public bool PendingConnected;
        public string Name = "";
        public string PendingName = "";
    }
}
