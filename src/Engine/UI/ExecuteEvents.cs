/*
 * Routes one UI notification to component handlers: the caller passes an object, the event data
 * and one of the static delegates, whose handler interface decides which components get the call.
 * Execute delivers to the given object alone, while ExecuteHierarchy lets GetEventHandler climb
 * the parents to the nearest object CanHandle accepts and then runs Execute on it. Lookup and
 * delivery apply the same test, a component of the handler type that is active and enabled, so
 * both must change together.
 */
namespace Engine.UI;

/// <summary>Delivers a notification to the handler components of an object, or of the first ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Passing one of these delegates lets the compiler infer both type arguments of Execute. The
    /// lambdas are static and capture nothing, so sending an event allocates no closure.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> DragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> DropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> ScrollHandler = static (h, e) => h.OnScroll(e);
    /// <summary>
    /// Handlers typed on BaseEventData can be sent any kind of event data; MoveHandler needs
    /// AxisEventData.
    /// </summary>
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IMoveHandler, AxisEventData> MoveHandler = static (h, e) => h.OnMove(e);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = static (h, e) => h.OnCancel(e);

    /// <summary>Calls every enabled handler of type <typeparamref name="THandler"/> on the object; true when there was one.</summary>
    public static bool Execute<THandler, TData>(SceneObject? target, TData eventData, Action<THandler, TData> functor)
        where THandler : class, IEventSystemHandler
        where TData : BaseEventData
    {
        // A null or destroyed target counts as unhandled, so callers need no check of their own.
        if (target == null || target.IsDestroyed)
        {
            return false;
        }

        var handled = false;
        var components = target.Components;
        // Count is read again on each pass because a handler may add or remove components
        // meanwhile.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler handler && components[i].IsActiveAndEnabled)
            {
                // Set before the call, so a handler that throws still counts as having handled the
                // event.
                handled = true;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception exception)
                {
                    // The exception is reported and the loop goes on, so one failing handler does
                    // not silence the ones after it.
                    EngineLoop.ReportHookException(exception);
                }

                // A handler may destroy its own object or change the list; stop rather than walk stale entries.
                if (target.IsDestroyed || i >= components.Count)
                {
                    break;
                }
            }
        }

        return handled;
    }

    /// <summary>Sends to the nearest object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<THandler, TData>(SceneObject? root, TData eventData, Action<THandler, TData> functor)
        where THandler : class, IEventSystemHandler
        where TData : BaseEventData
    {
        // The receiver is chosen before anything is called. The returned object may therefore
        // already be destroyed by its own handler.
        var handlerObject = GetEventHandler<THandler>(root);
        if (handlerObject != null)
        {
            Execute(handlerObject, eventData, functor);
        }

        return handlerObject;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of the type.</summary>
    public static SceneObject? GetEventHandler<THandler>(SceneObject? root)
        where THandler : class, IEventSystemHandler
    {
        // The root itself is tested first; a null root skips the loop and gives null.
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<THandler>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Applies Execute's test without calling anything. Unlike Execute, it needs a non-null target.
    /// </summary>
    public static bool CanHandle<THandler>(SceneObject target)
        where THandler : class, IEventSystemHandler
    {
        if (target.IsDestroyed)
        {
            return false;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A disabled handler does not count, so GetEventHandler climbs past it to an ancestor.
            if (components[i] is THandler && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
