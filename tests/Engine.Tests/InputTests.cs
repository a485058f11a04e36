using System.Numerics;

namespace Engine.Tests;

/// <summary>What the frame sees of input reported between frames.</summary>
public sealed class InputTests : EngineTest
{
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
        Input.SetMouseButton(7, true);
        Input.AddScroll(new Vector2(0, 1));
        Input.AddScroll(new Vector2(0, 2));
        Input.AddText("a\bb\n中");
        EngineLoop.Step(0.016f);

        Assert.Equal((new Vector2(3, 4), new Vector2(0, 3), "ab中"), (Input.MousePosition, Input.MouseScrollDelta, Input.TypedText));
        Assert.True(Input.WasMouseButtonPressed(0));
        Assert.False(Input.IsMouseButtonHeld(7));

        EngineLoop.Step(0.016f);
        Assert.Equal((new Vector2(3, 4), Vector2.Zero, ""), (Input.MousePosition, Input.MouseScrollDelta, Input.TypedText));
        Assert.True(Input.IsMouseButtonHeld(0));
        Assert.False(Input.WasMouseButtonPressed(0));
    }
}
