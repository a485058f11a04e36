namespace Engine.UI;

/// <summary>Cuts the drawing and the hit-testing of its children to its own rectangle (the viewport of a scroll view).</summary>
public class ClipRect : Component
{
}
