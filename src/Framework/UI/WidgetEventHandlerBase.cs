/*
 * Each kind of UI input has one delegate slot here, filled by its Add method, emptied by its
 * Remove method and read by the matching On method when the event system calls it. The slots are
 * independent and start empty, so a kind nobody registered for does nothing. Callbacks run
 * synchronously inside the event system's call, and an exception thrown by one travels back to
 * that caller. Callbacks can be added or removed in any order and at any time, also from within a
 * callback.
 */
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// The target is the object carrying the handler component, so one method can serve several objects
/// and tell them apart by it.
/// </summary>
public delegate void PointerEvtCallBackFunc(SceneObject target, PointerEvent eventData);

/// <summary>
/// Shared by the four kinds that carry only the general event data: update-selected, deselect,
/// submit and cancel.
/// </summary>
public delegate void BaseEvtCallBackFunc(SceneObject target, InputEvent eventData);

/// <summary>
/// Only the move kind uses this type; its data is a MoveEvent, so its slot cannot share a delegate
/// type with the others.
/// </summary>
public delegate void AxisEvtCallBackFunc(SceneObject target, MoveEvent eventData);

/// <summary>
/// Forwards the event system's pointer and selection notifications for its object to at most one callback per kind,
/// called with the object and the event data as received. Which object gets a notification is the event system's
/// rule: the relay handles what reaches it and lets nothing bubble further.
/// </summary>
public class WidgetEventHandlerBase : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler,
    IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Null means nobody listens. The delegate keeps its target object reachable until the slot is
    /// replaced or cleared.
    /// </summary>
    private PointerEvtCallBackFunc? m_OnPointerEnter;
    private PointerEvtCallBackFunc? m_OnPointerExit;
    private PointerEvtCallBackFunc? m_OnPointerDown;
    private PointerEvtCallBackFunc? m_OnPointerUp;
    private PointerEvtCallBackFunc? m_OnPointerClick;
    private PointerEvtCallBackFunc? m_OnBeginDrag;
    private PointerEvtCallBackFunc? m_OnDrag;
    private PointerEvtCallBackFunc? m_OnEndDrag;
    private PointerEvtCallBackFunc? m_OnDrop;
    private PointerEvtCallBackFunc? m_OnScroll;
    private BaseEvtCallBackFunc? m_OnUpdateSelected;
    private BaseEvtCallBackFunc? m_OnDeselect;
    private AxisEvtCallBackFunc? m_OnMove;
    private BaseEvtCallBackFunc? m_OnSubmit;
    private BaseEvtCallBackFunc? m_OnCancel;

    /// <summary>
    /// The slot is read once, before the call, so a callback that removes or replaces itself still
    /// finishes and the change counts from the next notification. An override that does not call
    /// the base method cuts off the registered callback.
    /// </summary>
    public virtual void OnPointerEnter(PointerEvent eventData) => m_OnPointerEnter?.Invoke(SceneObject, eventData);

    public virtual void OnPointerExit(PointerEvent eventData) => m_OnPointerExit?.Invoke(SceneObject, eventData);

    public virtual void OnPointerDown(PointerEvent eventData) => m_OnPointerDown?.Invoke(SceneObject, eventData);

    public virtual void OnPointerUp(PointerEvent eventData) => m_OnPointerUp?.Invoke(SceneObject, eventData);

    public virtual void OnPointerClick(PointerEvent eventData) => m_OnPointerClick?.Invoke(SceneObject, eventData);

    public virtual void OnBeginDrag(PointerEvent eventData) => m_OnBeginDrag?.Invoke(SceneObject, eventData);

    public virtual void OnDrag(PointerEvent eventData) => m_OnDrag?.Invoke(SceneObject, eventData);

    public virtual void OnEndDrag(PointerEvent eventData) => m_OnEndDrag?.Invoke(SceneObject, eventData);

    public virtual void OnDrop(PointerEvent eventData) => m_OnDrop?.Invoke(SceneObject, eventData);

    public virtual void OnScroll(PointerEvent eventData) => m_OnScroll?.Invoke(SceneObject, eventData);

    /// <summary>
    /// With an empty slot the null-conditional call skips everything, including the read of
    /// SceneObject.
    /// </summary>
    public virtual void OnUpdateSelected(InputEvent eventData) => m_OnUpdateSelected?.Invoke(SceneObject, eventData);

    public virtual void OnDeselect(InputEvent eventData) => m_OnDeselect?.Invoke(SceneObject, eventData);

    public virtual void OnMove(MoveEvent eventData) => m_OnMove?.Invoke(SceneObject, eventData);

    public virtual void OnSubmit(InputEvent eventData) => m_OnSubmit?.Invoke(SceneObject, eventData);

    public virtual void OnCancel(InputEvent eventData) => m_OnCancel?.Invoke(SceneObject, eventData);

    /// <summary>
    /// Assigns rather than combines: adding A and then B leaves only B. To run both, pass the
    /// combined delegate A + B, which fills the slot as one value and calls them in that order.
    /// </summary>
    public void AddPointerEnterCallback(PointerEvtCallBackFunc callback) => m_OnPointerEnter = callback;

    /// <summary>
    /// Takes no delegate to match, so it clears whatever the slot holds, whoever set it; on an
    /// empty slot it changes nothing.
    /// </summary>
    public void RemovePointerEnterCallback() => m_OnPointerEnter = null;

    public void AddPointerExitCallback(PointerEvtCallBackFunc callback) => m_OnPointerExit = callback;

    public void RemovePointerExitCallback() => m_OnPointerExit = null;

    public void AddPointerDownCallback(PointerEvtCallBackFunc callback) => m_OnPointerDown = callback;

    public void RemovePointerDownCallback() => m_OnPointerDown = null;

    public void AddPointerUpCallback(PointerEvtCallBackFunc callback) => m_OnPointerUp = callback;

    public void RemovePointerUpCallback() => m_OnPointerUp = null;

    public void AddPointerClickCallback(PointerEvtCallBackFunc callback) => m_OnPointerClick = callback;

    public void RemovePointerClickCallback() => m_OnPointerClick = null;

    /// <summary>
    /// Begin, drag and end are separate slots; setting one registers nothing for the other two.
    /// </summary>
    public void AddBeginDragCallback(PointerEvtCallBackFunc callback) => m_OnBeginDrag = callback;

    public void RemoveBeginDragCallback() => m_OnBeginDrag = null;

    public void AddDragCallback(PointerEvtCallBackFunc callback) => m_OnDrag = callback;

    public void RemoveDragCallback() => m_OnDrag = null;

    public void AddEndDragCallback(PointerEvtCallBackFunc callback) => m_OnEndDrag = callback;

    public void RemoveEndDragCallback() => m_OnEndDrag = null;

    public void AddDropCallback(PointerEvtCallBackFunc callback) => m_OnDrop = callback;

    public void RemoveDropCallback() => m_OnDrop = null;

    public void AddScrollCallback(PointerEvtCallBackFunc callback) => m_OnScroll = callback;

    public void RemoveScrollCallback() => m_OnScroll = null;

    public void AddUpdateSelectedCallback(BaseEvtCallBackFunc callback) => m_OnUpdateSelected = callback;

    public void RemoveUpdateSelectedCallback() => m_OnUpdateSelected = null;

    public void AddDeselectCallback(BaseEvtCallBackFunc callback) => m_OnDeselect = callback;

    public void RemoveDeselectCallback() => m_OnDeselect = null;

    public void AddMoveCallback(AxisEvtCallBackFunc callback) => m_OnMove = callback;

    public void RemoveMoveCallback() => m_OnMove = null;

    public void AddSubmitCallback(BaseEvtCallBackFunc callback) => m_OnSubmit = callback;

    public void RemoveSubmitCallback() => m_OnSubmit = null;

    public void AddCancelCallback(BaseEvtCallBackFunc callback) => m_OnCancel = callback;

    public void RemoveCancelCallback() => m_OnCancel = null;

    /// <summary>
    /// Empties all fifteen slots, and a new slot must be added here too or its callback would
    /// survive the call. The component itself stays in place and can take new callbacks afterwards.
    /// </summary>
    public void RemoveAllCallbacks()
    {
        m_OnPointerEnter = m_OnPointerExit = m_OnPointerDown = m_OnPointerUp = m_OnPointerClick = null;
        m_OnBeginDrag = m_OnDrag = m_OnEndDrag = m_OnDrop = m_OnScroll = null;
        m_OnUpdateSelected = m_OnDeselect = m_OnSubmit = m_OnCancel = null;
        // Stands apart because a chained assignment passes on the typed value of the field to its
        // right, and this delegate type does not convert to the others.
        m_OnMove = null;
    }
}
