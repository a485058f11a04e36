namespace Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScale.ScaleFactor"/> pixels whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is laid out at the reference resolution and scaled to the screen.</summary>
    ScaleWithScreenSize,
}
