using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Kernel;

namespace Framework.UI;

/// <summary>
/// The sorting of one UI group: its scene object's canvas overrides the inherited sorting with the group's depth, so
/// every form in a later group draws above every form in an earlier one.
/// </summary>
public sealed class UIGroupAdapter : Component
{
    private Canvas? m_CachedCanvas;
    private int m_GroupDepth;

    public int GroupDepth => m_GroupDepth;

    public void SetDepth(int depth)
    {
        m_CachedCanvas!.OverrideSorting = true;
        m_CachedCanvas.SortingOrder = depth;
        m_GroupDepth = depth;
    }

    protected override void Awake()
    {
        m_CachedCanvas = SceneObject.AddOrGetComponent<Canvas>();
        SceneObject.AddOrGetComponent<PointerTargets>();
    }

    protected override void Start()
    {
        SceneObject.Layer = Layers.NameToLayer("UI");
        m_CachedCanvas!.OverrideSorting = true;
        m_CachedCanvas.SortingOrder = m_GroupDepth;
        if (SceneObject.UIRect is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            rect.LocalScale = Vector3.One;
            rect.AnchoredPosition3D = Vector3.Zero;
        }
    }
}
