namespace Engine.UI;

/// <summary>What the pointer hits: the object, the graphic, and where it stands in the drawing order.</summary>
public readonly record struct PointerHit(SceneObject SceneObject, Graphic Graphic, int SortingOrder, int DrawIndex);
