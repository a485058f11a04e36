using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of its canvas (and of nested canvases without a raycaster of their own):
/// raycast targets under the point and inside their masks.
/// </summary>
public class PointerTargets : Component
{
    /// <summary>Adds the hits among the drawn graphics, topmost (last drawn) first.</summary>
    public void HitTest(Vector2 screenPoint, List<PointerHit> results)
    {
        var graphics = CanvasDrawOrder.Graphics;
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var drawn = graphics[i];
            if (drawn.IsHitAt(screenPoint) &&
                ReferenceEquals(RaycasterOf(drawn.Graphic), this))
            {
                results.Add(new PointerHit(drawn.Graphic.SceneObject, drawn.Graphic, drawn.SortingOrder, i));
            }
        }
    }

    /// <summary>The raycaster on the nearest canvas above the graphic that has one.</summary>
    internal static PointerTargets? RaycasterOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PointerTargets { IsActiveAndEnabled: true } raycaster)
                {
                    return raycaster;
                }
            }
        }

        return null;
    }
}
