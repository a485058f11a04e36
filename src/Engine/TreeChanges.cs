namespace Engine;

/// <summary>
/// One engine's listeners to the changes of its object tree that <see cref="Transform"/> and <see cref="UIRect"/>
/// raise, so that what is built from the tree (the UI layout) follows it without the tree knowing it.
/// </summary>
internal sealed class TreeChanges
{
    public Action<Transform>? ChildrenChanged;
    public Action<Transform, Transform?>? ParentChanged;
    public Action<UIRect>? RectSizeChanged;
}
