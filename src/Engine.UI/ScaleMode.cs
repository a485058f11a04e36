namespace Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScale.ScaleFactor"/> pixels whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is laid out at the reference resolution and scaled to the screen.</summary>
    ScaleWithScreenSize,

    /// <summary>
    /// Scaled so the whole reference resolution fits on the screen, whatever its shape: a layout made for landscape
    /// stays whole on an upright screen, the canvas growing in the direction the screen has room to spare.
    /// </summary>
    FitReference,
}
