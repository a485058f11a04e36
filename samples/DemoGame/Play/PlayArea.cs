using Engine;

namespace DemoGame.Play;

/// <summary>The visible world: the camera shows 10 units of height, the width follows the window; the top strip is the HUD's.</summary>
public static class PlayArea
{
    public const float HalfHeight = 5f;

    public static float HalfWidth => HalfHeight * Screen.Width / Math.Max(1, Screen.Height);

    /// <summary>The highest y the ship may reach, under the HUD.</summary>
    public static float Top => HalfHeight - 1.0f;

    public static float Bottom => -HalfHeight + 0.4f;

    /// <summary>Whether a point is further than <paramref name="margin"/> outside the screen.</summary>
    public static bool IsOutside(System.Numerics.Vector2 point, float margin) =>
        Math.Abs(point.X) > HalfWidth + margin || Math.Abs(point.Y) > HalfHeight + margin;
}
