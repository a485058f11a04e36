/*
 * Reports raw keys, mouse and pad input through the Set, Add and Repeat calls, advances the engine
 * with EngineLoop.Step and checks what a frame can then read. Reports gather between steps and
 * become visible with the next Step, so each test steps before it asserts. Presses, releases,
 * scroll and text last for a single frame, while held state and mouse position stay until
 * something new is reported.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>What the frame sees of input reported between frames.</summary>
public sealed class InputTests : EngineTest
{
    /// <summary>
    /// The press is kept although the key is up again by the time of the step; held shows only the
    /// final state. A second step with no new report clears the press.
    /// </summary>
    [Fact]
    public void KeyPressedAndReleasedBetweenTwoFramesStillCountsAsPressed()
    {
        Input.SetKey(Key.Space, true);
        Input.SetKey(Key.Space, false);
        EngineLoop.Step(0.016f);

        Assert.True(Input.WasKeyPressed(Key.Space));
        Assert.False(Input.IsKeyHeld(Key.Space));
        EngineLoop.Step(0.016f);
        Assert.False(Input.WasKeyPressed(Key.Space));
    }

    /// <summary>
    /// Four frames: down, repeated, up, and up again. The last one reports a key that is already up
    /// and must not count as a second release.
    /// </summary>
    [Fact]
    public void HeldKeyIsDownOnceThenHeldThenUp()
    {
        var seen = new List<string>();
        for (var frame = 0; frame < 4; frame++)
        {
            Input.SetKey(Key.A, frame < 2);
            if (frame == 1)
            {
                Input.RepeatKey(Key.A);
            }

            EngineLoop.Step(0.016f);
            seen.Add($"{Input.WasKeyPressed(Key.A)} {Input.IsKeyHeld(Key.A)} {Input.WasKeyReleased(Key.A)}");
        }

        // Frame 2 is a platform repeat: pressed again while held.
        Assert.Equal(["True True False", "True True False", "False False True", "False False False"], seen);
    }

    [Fact]
    public void ButtonsWheelPositionAndTextLastOneFrame()
    {
        Input.SetMousePosition(new Vector2(3, 4));
        Input.SetMouseButton(0, true);
        // A button index beyond the supported ones is ignored without an error and never reads as
        // held.
        Input.SetMouseButton(7, true);
        Input.AddScroll(new Vector2(0, 1));
        // Scroll reported between two frames adds up: 1 + 2 gives 3.
        Input.AddScroll(new Vector2(0, 2));
        // Control characters such as backspace and newline are left out of the typed text, while
        // letters beyond ASCII stay.
        Input.AddText("a\bb\n中");
        EngineLoop.Step(0.016f);

        Assert.Equal((new Vector2(3, 4), new Vector2(0, 3), "ab中"), (Input.MousePosition, Input.MouseScrollDelta, Input.TypedText));
        Assert.True(Input.WasMouseButtonPressed(0));
        Assert.False(Input.IsMouseButtonHeld(7));

        // With nothing new reported, scroll and text are empty again and the press is over, but
        // the position and the held button remain.
        EngineLoop.Step(0.016f);
        Assert.Equal((new Vector2(3, 4), Vector2.Zero, ""), (Input.MousePosition, Input.MouseScrollDelta, Input.TypedText));
        Assert.True(Input.IsMouseButtonHeld(0));
        Assert.False(Input.WasMouseButtonPressed(0));
    }

    /// <summary>
    /// Press and release both show in the same frame, so code that waits for either one sees the
    /// click.
    /// </summary>
    [Fact]
    public void MouseButtonPressedAndReleasedBetweenTwoFramesIsAClick()
    {
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        EngineLoop.Step(0.016f);

        Assert.Equal((true, false, true), (Input.WasMouseButtonPressed(0), Input.IsMouseButtonHeld(0), Input.WasMouseButtonReleased(0)));
        EngineLoop.Step(0.016f);
        Assert.Equal((false, false), (Input.WasMouseButtonPressed(0), Input.WasMouseButtonReleased(0)));
    }

    /// <summary>
    /// Calls with a pad index read that pad alone, while those without one answer for any pad: A is
    /// held on pad 1 and not on pad 0.
    /// </summary>
    [Fact]
    public void PadButtonsAreReadLikeKeysPerPadAndOnAnyPad()
    {
        Input.SetPadConnected(1, true, "Test Pad");
        Input.SetPadButton(1, PadButton.A, true);
        Input.SetPadButton(1, PadButton.B, true);
        Input.SetPadButton(1, PadButton.B, false);
        EngineLoop.Step(0.016f);

        Assert.Equal((true, true, true, false), (Input.IsPadButtonHeld(1, PadButton.A), Input.WasPadButtonPressed(1, PadButton.A), Input.WasPadButtonPressed(PadButton.A), Input.IsPadButtonHeld(0, PadButton.A)));
        // Pressed and released between two frames: still a press.
        Assert.Equal((true, false), (Input.WasPadButtonPressed(PadButton.B), Input.IsPadButtonHeld(PadButton.B)));
        // The frame of the release shows neither held nor pressed, only released.
        Input.SetPadButton(1, PadButton.A, false);
        EngineLoop.Step(0.016f);
        Assert.Equal((false, false, true), (Input.IsPadButtonHeld(PadButton.A), Input.WasPadButtonPressed(PadButton.A), Input.WasPadButtonReleased(1, PadButton.A)));
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.2 on the stick's length, with the rest stretched to the
    /// full range: (0.6 - 0.2) / 0.8 is 0.5. A length above 1 is cut to 1 with its direction kept,
    /// so (0.8, 0.8), about 1.13 long, becomes 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.8f, 0.8f, 0.7071f, 0.7071f)]
    public void SticksHaveARadialDeadZoneAndStillReachFullDeflection(float x, float y, float expectedX, float expectedY)
    {
        Input.SetPadConnected(0, true, "Test Pad");
        Input.SetPadAxis(0, PadAxis.LeftX, x);
        Input.SetPadAxis(0, PadAxis.LeftY, y);
        EngineLoop.Step(0.016f);

        var stick = Input.GetPadStick(0, PadStick.Left);
        Assert.Equal(expectedX, stick.X, 3);
        Assert.Equal(expectedY, stick.Y, 3);
        // A single axis also goes through the radial rule: treated alone, 0.8 would give 0.75 and
        // not 0.7071.
        Assert.Equal(expectedY, Input.GetPadAxis(0, PadAxis.LeftY), 3);
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.1: 0.05 falls inside it, and (0.55 - 0.1) / 0.9 is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(1f, 1f)]
    public void TriggersHaveADeadZone(float raw, float expected)
    {
        Input.SetPadConnected(0, true, "Test Pad");
        Input.SetPadAxis(0, PadAxis.RightTrigger, raw);
        EngineLoop.Step(0.016f);

        Assert.Equal(expected, Input.GetPadAxis(0, PadAxis.RightTrigger), 3);
    }

    [Fact]
    public void APadThatGoesLetsGoOfWhatItHeldAndBothMovesAreLogged()
    {
        Input.SetPadConnected(2, true, "Test Pad");
        Input.SetPadButton(2, PadButton.Start, true);
        Input.SetPadAxis(2, PadAxis.LeftX, 1);
        EngineLoop.Step(0.016f);
        Assert.Equal((true, "Test Pad"), (Input.IsPadConnected(2), Input.GetPadName(2)));

        // No button or axis is reset here, so the disconnection alone must release them.
        Input.SetPadConnected(2, false);
        EngineLoop.Step(0.016f);

        Assert.Equal((false, "", false, 0f), (Input.IsPadConnected(2), Input.GetPadName(2), Input.IsPadButtonHeld(PadButton.Start), Input.GetPadStick(PadStick.Left).X));
        // The lost button counts as a normal release, so code waiting for one is not left hanging.
        Assert.True(Input.WasPadButtonReleased(2, PadButton.Start));
        // Compares the whole log, so each connection change is logged once and nothing else is.
        Assert.Equal(["Pad 2 connected: Test Pad", "Pad 2 disconnected"], LogSink.Lines.Select(line => line.Message));
    }
}
