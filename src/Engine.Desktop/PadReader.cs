using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the window library's game pads into the engine's input each frame. The library maps every pad its controller
/// database knows onto one layout (the database is built into it; more lines of the same format can be added), so the
/// buttons here are named by place, not by make. A pad may come and go at any time.
/// </summary>
internal sealed class PadReader
{
    private static readonly (PadButton Pad, GamepadButton Raylib)[] s_Buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Guide, GamepadButton.Middle), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly bool[] m_Connected = new bool[Input.MaxPads];

    /// <summary>Adds controller database lines (one pad a line) to those the library knows; after the window opened.</summary>
    public static void AddMappings(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Pad mappings could not be read from {path}: {exception.Message}");
            return;
        }

        if (Raylib.SetGamepadMappings(text) > 0)
        {
            Log.Info($"Pad mappings added from {path}");
        }
        else
        {
            Log.Error($"Pad mappings in {path} were not taken: each line must be a pad's entry in the controller database format.");
        }
    }

    public void Poll()
    {
        for (var pad = 0; pad < Input.MaxPads; pad++)
        {
            bool connected = Raylib.IsGamepadAvailable(pad);
            if (connected != m_Connected[pad])
            {
                m_Connected[pad] = connected;
                Input.SetPadConnected(pad, connected, connected ? Raylib.GetGamepadName_(pad) ?? "" : "");
            }

            if (!connected)
            {
                continue;
            }

            foreach (var (button, raylib) in s_Buttons)
            {
                Input.SetPadButton(pad, button, Raylib.IsGamepadButtonDown(pad, raylib));
            }

            // The library's y axes point down and its triggers rest at -1.
            Input.SetPadAxis(pad, PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            Input.SetPadAxis(pad, PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            Input.SetPadAxis(pad, PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
            Input.SetPadAxis(pad, PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
            Input.SetPadAxis(pad, PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1) / 2);
            Input.SetPadAxis(pad, PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1) / 2);
        }
    }
}
