/*
 * Finds the components of a scene object that implement a handler interface and calls them with
 * the event data. UIInput picks one of the static delegates, which fixes both the interface and
 * the method to call, and passes it to Send for one object or to SendUpward for a search through
 * the parents. SendUpward gets its object from FindHandler, which asks CanHandle at each level,
 * and hands it to Send. Components that are not active and enabled are passed over throughout.
 */
namespace Engine.UI;

/// <summary>Delivers a notification to the handler components of an object, or of the first ancestor that has one.</summary>
public static class UIEventDispatch
{
    /// <summary>
    /// These lambdas capture nothing, so firing an event creates no closure. Their parameter types
    /// also let the compiler infer THandler and TData at the call.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEvent> PointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEvent> PointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEvent> PointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEvent> PointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEvent> PointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IBeginDragHandler, PointerEvent> BeginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEvent> DragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEvent> EndDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEvent> DropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEvent> ScrollHandler = static (h, e) => h.OnScroll(e);
    public static readonly Action<IUpdateSelectedHandler, InputEvent> UpdateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISelectHandler, InputEvent> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, InputEvent> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IMoveHandler, MoveEvent> MoveHandler = static (h, e) => h.OnMove(e);
    public static readonly Action<ISubmitHandler, InputEvent> SubmitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, InputEvent> CancelHandler = static (h, e) => h.OnCancel(e);

    /// <summary>Calls every enabled handler of type <typeparamref name="THandler"/> on the object; true when there was one.</summary>
    public static bool Send<THandler, TData>(SceneObject? target, TData eventData, Action<THandler, TData> functor)
        where THandler : class, IUIEventHandler
        where TData : InputEvent
    {
        // Callers may pass an absent target, as UIInput does with FocusedObject when nothing is
        // selected.
        if (target == null || target.IsDestroyed)
        {
            return false;
        }

        var handled = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler handler && components[i].IsActiveAndEnabled)
            {
                // Set before the call, so a handler that throws still counts as having received
                // the event.
                handled = true;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception exception)
                {
                    EngineLoop.ReportException(exception);
                }

                // A handler may destroy its own object or change the list; stop rather than walk stale entries.
                if (target.IsDestroyed || i >= components.Count)
                {
                    // With three components, a handler at index 2 that brings the count down to 2
                    // ends the walk here.
                    break;
                }
            }
        }

        return handled;
    }

    /// <summary>Sends to the nearest object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? SendUpward<THandler, TData>(SceneObject? root, TData eventData, Action<THandler, TData> functor)
        where THandler : class, IUIEventHandler
        where TData : InputEvent
    {
        // The choice rests on which handlers exist, not on what they do: parents are not tried
        // when the nearest handler ignores the event.
        var handlerObject = FindHandler<THandler>(root);
        if (handlerObject != null)
        {
            Send(handlerObject, eventData, functor);
        }

        return handlerObject;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of the type.</summary>
    public static SceneObject? FindHandler<THandler>(SceneObject? root)
        where THandler : class, IUIEventHandler
    {
        // The search includes root itself, and a null root gives null. For a click on a graphic
        // below a Toggle, it passes the graphic's object if that has no click handler and stops at
        // the Toggle's.
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<THandler>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool CanHandle<THandler>(SceneObject target)
        where THandler : class, IUIEventHandler
    {
        // A destroyed object does not end the search in FindHandler, which goes on to the parent.
        if (target.IsDestroyed)
        {
            return false;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Must stay the same test as in Send; otherwise SendUpward could return an object on
            // which no handler was called.
            if (components[i] is THandler && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
