namespace Engine.UI;

/// <summary>How an image's texture fills its rectangle.</summary>
public enum ImageFit
{
    /// <summary>Stretched to the rectangle, whatever its shape.</summary>
    Stretch,

    /// <summary>Scaled to cover the whole rectangle keeping its shape, the overflow cut off evenly at both sides.</summary>
    Cover,

    /// <summary>Scaled to fit inside the rectangle keeping its shape, centred.</summary>
    Contain,
}
