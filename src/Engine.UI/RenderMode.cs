namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything the cameras draw.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn right after its camera's world, so later cameras and overlay canvases cover it.</summary>
    ScreenSpaceCamera,
}
