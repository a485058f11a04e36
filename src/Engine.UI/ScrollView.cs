/*
 * Scrolls by moving a content rectangle's AnchoredPosition behind a viewport. Dragging, the wheel
 * and ScrollIntoView write a position, pull it back into bounds with ClampContent and end in
 * Refresh; the normalized setters and the scrollbars go through SetNormalized, which clamps the
 * value itself, and then Refresh too. Refresh passes the position to the scrollbars and raises
 * OnValueChanged, and LateUpdate repeats it so that movement or resizing caused elsewhere is
 * noticed. Measurements are taken on world rectangles while positions are written in the units of
 * the content's parent, with PixelScale converting between them.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A view onto content larger than itself: dragged or scrolled with the wheel, kept inside the content's bounds,
/// optionally linked with scrollbars. The normalized position is 0..1 per axis (x: 0 left, y: 0 bottom).
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SceneField] private UIRect? m_Content;
    [SceneField] private UIRect? m_Viewport;
    /// <summary>
    /// The two axis switches limit dragging, the wheel, ScrollIntoView and clamping. Setting a
    /// normalized position or moving a linked scrollbar shifts its axis whatever they say.
    /// </summary>
    [SceneField] private bool m_Horizontal = true;
    [SceneField] private bool m_Vertical = true;
    [SceneField] private float m_ScrollSensitivity = 30f;
    [SceneField] private Scrollbar? m_HorizontalScrollbar;
    [SceneField] private Scrollbar? m_VerticalScrollbar;

    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    /// <summary>
    /// NaN marks that nothing was measured yet: it fails the distance test in Refresh, which then
    /// stores the first position without raising the event.
    /// </summary>
    private Vector2 m_LastNormalized = new(float.NaN);
    private bool m_Dragging;
    private bool m_UpdatingScrollbars;
    /// <summary>
    /// Kept in fields because the delegate that is added as a listener must be the same one that is
    /// removed later; a fresh lambda would not match.
    /// </summary>
    private readonly Action<float> m_OnHorizontalScrollbar;
    private readonly Action<float> m_OnVerticalScrollbar;

    public ScrollView()
    {
        m_OnHorizontalScrollbar = value => SetFromScrollbar(0, value);
        m_OnVerticalScrollbar = value => SetFromScrollbar(1, value);
    }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public UIRect? Content
    {
        get => m_Content;
        set => m_Content = value;
    }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public UIRect Viewport
    {
        get => m_Viewport ?? SceneObject.UIRect ?? throw new InvalidOperationException($"Scroll view {Name} needs a UIRect.");
        set => m_Viewport = value;
    }

    public bool Horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool Vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    /// <summary>Pixels moved per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set => LinkScrollbar(ref m_HorizontalScrollbar, value, m_OnHorizontalScrollbar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_VerticalScrollbar;
        set => LinkScrollbar(ref m_VerticalScrollbar, value, m_OnVerticalScrollbar);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
            Refresh();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set
        {
            SetNormalized(0, value);
            Refresh();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set
        {
            SetNormalized(1, value);
            Refresh();
        }
    }

    protected override void OnEnable()
    {
        m_HorizontalScrollbar?.OnValueChanged.AddListener(m_OnHorizontalScrollbar);
        m_VerticalScrollbar?.OnValueChanged.AddListener(m_OnVerticalScrollbar);
    }

    protected override void OnDisable()
    {
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(m_OnHorizontalScrollbar);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(m_OnVerticalScrollbar);
        // A drag cut off by disabling must not go on after enabling; OnDrag ignores events until
        // the next OnBeginDrag.
        m_Dragging = false;
    }

    protected override void LateUpdate()
    {
        // The content's size may come from a layout changed this frame: settle it before measuring the content.
        LayoutPass.Rebuild();
        Refresh();
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || m_Content == null)
        {
            return;
        }

        m_Dragging = true;
        // From the press, not from where the drag was recognised: the content stays under the pointer.
        m_PointerStart = eventData.PressPosition;
        m_ContentStart = m_Content.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!m_Dragging || m_Content == null)
        {
            return;
        }

        // The offset runs from the press each time and is not added up from event to event, so
        // clamping causes no drift: after an overshoot the content stays at its end until the
        // pointer is back where it ran out. At a scale of 2, 60 pixels of pointer travel move the
        // content 30 units.
        var offset = (eventData.Position - m_PointerStart) / PixelScale;
        var position = m_ContentStart;
        if (m_Horizontal)
        {
            position.X += offset.X;
        }

        if (m_Vertical)
        {
            position.Y += offset.Y;
        }

        m_Content.AnchoredPosition = position;
        ClampContent();
        Refresh();
    }

    public virtual void OnEndDrag(PointerEvent eventData) => m_Dragging = false;

    public virtual void OnScroll(PointerEvent eventData)
    {
        if (m_Content == null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        // A wheel on a view that only scrolls sideways moves it sideways.
        if (!m_Vertical && m_Horizontal && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            // One notch of (0, 1) becomes (-1, 0), which at a sensitivity of 30 moves the content
            // 30 units left.
            delta = new Vector2(-delta.Y, 0);
        }

        var position = m_Content.AnchoredPosition;
        if (m_Horizontal)
        {
            position.X += delta.X * m_ScrollSensitivity;
        }

        if (m_Vertical)
        {
            // Wheel up (positive) shows what is above: the content moves down.
            position.Y -= delta.Y * m_ScrollSensitivity;
        }

        m_Content.AnchoredPosition = position;
        ClampContent();
        Refresh();
    }

    /// <summary>Moves the content the least that shows the whole of a screen rectangle inside it (its start when it is larger than the view).</summary>
    public void ScrollIntoView(Rect rect)
    {
        if (m_Content == null)
        {
            return;
        }

        var view = Viewport.WorldRect;
        var position = m_Content.AnchoredPosition;
        if (m_Horizontal)
        {
            // A target at 90..130 in a view at 0..100 gives a shift of -30, so its right edge
            // lands on the view's; one already inside gives 0.
            position.X += Shift(rect.X, rect.XMax, view.X, view.XMax) / PixelScale;
        }

        // Shift favours the minimum edge, so the vertical axis is mirrored to make that the top. A
        // target at 120..150 in a view at 0..100 becomes Shift(-150, -120, -100, 0) = 50, and the
        // content moves down by 50.
        if (m_Vertical)
        {
            // The top of the rectangle counts first, as a reader's eye does.
            position.Y += -Shift(-rect.YMax, -rect.Y, -view.YMax, -view.Y) / PixelScale;
        }

        m_Content.AnchoredPosition = position;
        ClampContent();
        Refresh();

        static float Shift(float min, float max, float viewMin, float viewMax) =>
            min < viewMin || max - min > viewMax - viewMin ? viewMin - min : max > viewMax ? viewMax - max : 0;
    }

    /// <summary>Canvas units to pixels along the content's parent chain.</summary>
    private float PixelScale
    {
        get
        {
            // The X scale serves both axes. Without a parent it is 1, and a scale of zero also
            // counts as 1 because callers divide by it.
            var scale = m_Content?.Parent?.LossyScale.X ?? 1;
            return scale == 0 ? 1 : scale;
        }
    }

    private float GetNormalized(int axis)
    {
        if (m_Content == null)
        {
            return 0;
        }

        var view = Viewport.WorldRect;
        var content = m_Content.WorldRect;
        var viewMin = axis == 0 ? view.X : view.Y;
        var contentMin = axis == 0 ? content.X : content.Y;
        var hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        // With next to nothing hidden the division below would blow up, so the answer is only
        // which end the view is at.
        if (hidden <= 0.001f)
        {
            return viewMin > contentMin + 0.001f ? 1 : 0;
        }

        // A view from 0 to 100 over content from -50 to 250 hides 200, and (0 - -50) / 200 gives
        // 0.25. Content pulled past an end gives a value outside 0..1, which ClampContent relies
        // on.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        // NaN would pass through Math.Clamp and spoil the content's position for good, so it is
        // dropped here.
        if (m_Content == null || float.IsNaN(value))
        {
            return;
        }

        var view = Viewport.WorldRect;
        var content = m_Content.WorldRect;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        var viewMin = axis == 0 ? view.X : view.Y;
        var contentMin = axis == 0 ? content.X : content.Y;
        // The inverse of GetNormalized: where the content's minimum edge must lie for this value.
        // With 200 hidden and the view starting at 0, a value of 0.25 wants it at -50; content now
        // at 0 then shifts by -50 pixels, or -25 units at a scale of 2.
        var wanted = viewMin - Math.Clamp(value, 0, 1) * MathF.Max(0, hidden);
        var shift = (wanted - contentMin) / PixelScale;
        var position = m_Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += shift;
        }
        else
        {
            position.Y += shift;
        }

        m_Content.AnchoredPosition = position;
    }

    /// <summary>Keeps the content covering the view: no empty band at either end; short content sits top-left.</summary>
    private void ClampContent()
    {
        for (var axis = 0; axis < 2; axis++)
        {
            var enabled = axis == 0 ? m_Horizontal : m_Vertical;
            if (!enabled)
            {
                continue;
            }

            var view = Viewport.WorldRect;
            var content = m_Content!.WorldRect;
            var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
            // A position within range is written back as it was, so only an overshoot moves.
            // Content starting 10 past the view's start with 200 hidden reads -0.05, is clamped to
            // 0 and goes back by 10.
            var normalized = hidden <= 0 ? (axis == 0 ? 0 : 1) : Math.Clamp(GetNormalized(axis), 0, 1);
            SetNormalized(axis, normalized);
        }
    }

    /// <summary>Raises the change event and moves the scrollbars when the position moved since last time.</summary>
    private void Refresh()
    {
        if (m_Content == null)
        {
            return;
        }

        var normalized = NormalizedPosition;
        // The scrollbars are updated before the early return, since the handle size can change
        // while the normalized position stays the same.
        UpdateScrollbar(m_HorizontalScrollbar, 0, normalized.X);
        UpdateScrollbar(m_VerticalScrollbar, 1, normalized.Y);
        if (Vector2.DistanceSquared(normalized, m_LastNormalized) < 1e-10f)
        {
            return;
        }

        var first = float.IsNaN(m_LastNormalized.X);
        // Stored before the event is raised, so a listener that sets the same position again finds
        // no change and the calls do not go round in circles.
        m_LastNormalized = normalized;
        if (!first)
        {
            OnValueChanged.Invoke(normalized);
        }
    }

    private void UpdateScrollbar(Scrollbar? scrollbar, int axis, float normalized)
    {
        if (scrollbar == null || scrollbar.IsDestroyed || m_Content == null)
        {
            return;
        }

        var view = Viewport.WorldRect;
        var content = m_Content.WorldRect;
        var contentLength = axis == 0 ? content.Width : content.Height;
        var viewLength = axis == 0 ? view.Width : view.Height;
        // While this is set SetFromScrollbar ignores value events, so showing the position on a
        // scrollbar cannot move the content. A view of 100 over content of 400 gives a handle size
        // of 0.25.
        m_UpdatingScrollbars = true;
        scrollbar.Size = contentLength > 0 ? Math.Clamp(viewLength / contentLength, 0, 1) : 1;
        scrollbar.SetValueWithoutNotify(normalized);
        m_UpdatingScrollbars = false;
    }

    private void SetFromScrollbar(int axis, float value)
    {
        if (m_UpdatingScrollbars)
        {
            return;
        }

        SetNormalized(axis, value);
        Refresh();
    }

    private void LinkScrollbar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        // While inactive only the field changes, because OnEnable subscribes to whatever scrollbar
        // is linked by then; subscribing here as well would make the listener run twice.
        if (IsActiveAndEnabled)
        {
            field?.OnValueChanged.RemoveListener(listener);
            value?.OnValueChanged.AddListener(listener);
        }

        // Assigned last, as the old scrollbar is needed above to take the listener off.
        field = value;
    }
}
