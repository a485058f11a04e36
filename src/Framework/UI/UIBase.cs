/*
 * Lets a UI component attach handlers and later take them all off from its own records. Event
 * subscriptions go into a dictionary keyed by event type; widget and relay attachments go into a
 * second one, where AddListener and RemoveListener decide by bit flags whether the real attach or
 * detach runs. Button clicks and value changes are set on the widget itself, while pointer, drag,
 * focus and similar callbacks go through a relay component on the scene object.
 * UnsubscribeAllEvents and RemoveAllUIListener undo what the dictionaries still hold; by default
 * UIFormBase runs the first at close and the second at dispose.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Event;
using Framework.Kernel;

namespace Framework.UI;

/// <summary>
/// Base of the game's UI components. It keeps what the component attached, so that nothing is attached twice and all
/// of it comes off at once: event subscriptions (one handler per event type), widget listeners and relay callbacks
/// (a set of <see cref="WidgetEventType"/> flags per widget or scene object).
/// </summary>
/// <remarks>
/// A second add of a kind already attached to a target does nothing, so the first callback stays until it is removed;
/// a remove clears every listener of that widget event, including listeners other code attached. A destroyed (or
/// absent) widget or scene object, or an absent callback, makes an add or remove do nothing.
/// </remarks>
public abstract class UIBase : Component
{
    private IEventModule? m_EventModule;
    private Dictionary<Type, EventHandler<GameEventArgs>>? m_SubscribeList;
    /// <summary>
    /// Maps a widget component or a scene object to the WidgetEventType bits attached to it, stored
    /// as an int. A button and the scene object carrying it are different keys, so their flags
    /// never mix.
    /// </summary>
    private Dictionary<object, int>? m_ListenerDict;

    public IEventModule? EventModule
    {
        // The lookup is cached once it yields a module; a null result is not kept, so the next
        // read asks again. Setting null has the same effect.
        get => m_EventModule ??= Game.GetModule<IEventModule>();
        set => m_EventModule = value;
    }

    /// <summary>
    /// Created on first use. The bulk clean-up reads the field instead, so a component that never
    /// subscribed does not allocate a dictionary just to find it empty.
    /// </summary>
    protected internal Dictionary<Type, EventHandler<GameEventArgs>> SubscribeList => m_SubscribeList ??= [];

    /// <summary>
    /// Keys are compared by identity, so an Equals or GetHashCode defined by a widget type cannot
    /// merge two widgets into one entry or lose an entry when the widget's state changes.
    /// </summary>
    protected internal Dictionary<object, int> ListenerDict => m_ListenerDict ??= new Dictionary<object, int>(ReferenceEqualityComparer.Instance);

    public void Subscribe<T>(EventHandler<GameEventArgs> eventHandler) where T : GameEventArgs
    {
        // The key is the exact type argument: a subscription to a base event type and one to a
        // type derived from it are two entries.
        if (SubscribeList.ContainsKey(typeof(T)))
        {
            return;
        }

        SubscribeList.Add(typeof(T), eventHandler);
        EventModule?.Subscribe<T>(eventHandler);
    }

    public void Unsubscribe<T>(EventHandler<GameEventArgs> eventHandler) where T : GameEventArgs
    {
        // The record is looked up by event type alone; the handler argument is only passed on to
        // the event module. With no record for the type, the module is not called.
        if (!SubscribeList.Remove(typeof(T)))
        {
            return;
        }

        EventModule?.Unsubscribe<T>(eventHandler);
    }

    public void UnsubscribeAllEvents()
    {
        if (m_SubscribeList == null)
        {
            return;
        }

        foreach (var (eventType, handler) in m_SubscribeList)
        {
            // The event type is known only at run time here, so the overload taking a Type is used
            // in place of the generic one.
            EventModule?.Unsubscribe(eventType, handler);
        }

        // Without this the old entries would make Subscribe return early, and a form opened a
        // second time would receive none of its events.
        m_SubscribeList.Clear();
    }

    /// <summary>The relay on <paramref name="go"/>; with <paramref name="ifNulltoAdd"/> one is added when there is none.</summary>
    public WidgetEventHandlerBase? GetWidgetEventHandler(SceneObject? go, bool ifNulltoAdd)
    {
        // Comes before the add option: a null or destroyed object yields null even when
        // ifNulltoAdd is true.
        if (!IsPresent(go))
        {
            return null;
        }

        var handler = go!.GetComponent<WidgetEventHandlerBase>();
        if (handler == null && ifNulltoAdd)
        {
            handler = go.AddComponent<WidgetEventHandlerBase>();
        }

        return handler;
    }

    /// <summary>Records the flags for the target; false when it holds all of them already.</summary>
    public bool AddListener(object target, WidgetEventType evtType)
    {
        var flags = (int)evtType;
        // The first flag for a target creates its entry; later ones are merged into the same int.
        if (!ListenerDict.TryGetValue(target, out var stored))
        {
            ListenerDict.Add(target, flags);
            return true;
        }

        // Tests for at least one new bit. With stored 1 and flags 3, 3 & ~1 is 2, so the entry
        // becomes 3 and the result is true; with stored 3 and flags 1 the test gives 0 and the
        // result is false. For a combined value, true does not tell which of the bits were new.
        if ((flags & ~stored) != 0)
        {
            ListenerDict[target] = stored | flags;
            return true;
        }

        return false;
    }

    /// <summary>Clears the flags for the target; false when it holds none of them, or lacks one of them.</summary>
    public bool RemoveListener(object target, WidgetEventType evtType)
    {
        var flags = (int)evtType;
        if (!ListenerDict.TryGetValue(target, out var stored))
        {
            return false;
        }

        // When nothing would be left the entry itself goes, so the dictionary stops holding a
        // reference to the widget or scene object.
        if (flags == stored)
        {
            ListenerDict.Remove(target);
            return true;
        }

        // Removal is all or nothing. With stored 3 and flags 5, 5 & ~3 is 4, a bit that was never
        // recorded, so the entry stays 3 and the caller detaches nothing.
        if ((flags & ~stored) != 0)
        {
            return false;
        }

        // Keeps the remaining bits: stored 3 with flags 1 leaves 2.
        ListenerDict[target] = stored & ~flags;
        return true;
    }

    public void AddClickListener(Button? button, Action? callback)
    {
        // AddListener must stay last because it writes the record. If it ran before the null
        // checks, an add with no callback would set the flag and block a later add with a real
        // one.
        if (IsPresent(button) && callback != null && AddListener(button!, WidgetEventType.ON_BUTTON_CLICK))
        {
            button!.OnClick.AddListener(callback);
        }
    }

    public void RemoveClickListener(Button? button)
    {
        if (IsPresent(button) && RemoveListener(button!, WidgetEventType.ON_BUTTON_CLICK))
        {
            button!.OnClick.RemoveAllListeners();
        }
    }

    /// <summary>
    /// The event is read with ?. before AddValueChange checks the widget, so a null widget passes a
    /// null event along; it is not dereferenced, because the presence check fails first.
    /// </summary>
    public void AddValueChangeListener(Toggle? toggle, Action<bool>? callback) => AddValueChange(toggle, toggle?.OnValueChanged, callback);

    public void AddValueChangeListener(Slider? slider, Action<float>? callback) => AddValueChange(slider, slider?.OnValueChanged, callback);

    public void AddValueChangeListener(Scrollbar? scrollbar, Action<float>? callback) => AddValueChange(scrollbar, scrollbar?.OnValueChanged, callback);

    public void AddValueChangeListener(Dropdown? dropdown, Action<int>? callback) => AddValueChange(dropdown, dropdown?.OnValueChanged, callback);

    public void AddValueChangeListener(TextBox? textBox, Action<string>? callback) => AddValueChange(textBox, textBox?.OnValueChanged, callback);

    public void AddValueChangeListener(ScrollView? scrollView, Action<Vector2>? callback) => AddValueChange(scrollView, scrollView?.OnValueChanged, callback);

    public void RemoveValueChangeListener(Toggle? toggle) => RemoveValueChange(toggle, toggle?.OnValueChanged);

    public void RemoveValueChangeListener(Slider? slider) => RemoveValueChange(slider, slider?.OnValueChanged);

    public void RemoveValueChangeListener(Scrollbar? scrollbar) => RemoveValueChange(scrollbar, scrollbar?.OnValueChanged);

    public void RemoveValueChangeListener(Dropdown? dropdown) => RemoveValueChange(dropdown, dropdown?.OnValueChanged);

    public void RemoveValueChangeListener(TextBox? textBox) => RemoveValueChange(textBox, textBox?.OnValueChanged);

    public void RemoveValueChangeListener(ScrollView? scrollView) => RemoveValueChange(scrollView, scrollView?.OnValueChanged);

    /// <summary>
    /// This and the similar pairs below differ only in flag and relay method. The add and its
    /// remove must name the same flag, or the remove finds no record and leaves the callback on the
    /// relay. The lambdas are static and get relay and callback as arguments, so they capture
    /// nothing and no closure is allocated per call.
    /// </summary>
    public void AddUIPointerEnterCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_POINTER_ENTER, callback, static (relay, c) => relay.AddPointerEnterCallback(c));

    public void RemoveUIPointerEnterCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_POINTER_ENTER, static relay => relay.RemovePointerEnterCallback());

    public void AddUIPointerExitCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_POINTER_EXIT, callback, static (relay, c) => relay.AddPointerExitCallback(c));

    public void RemoveUIPointerExitCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_POINTER_EXIT, static relay => relay.RemovePointerExitCallback());

    public void AddUIPointerDownCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_POINTER_DOWN, callback, static (relay, c) => relay.AddPointerDownCallback(c));

    public void RemoveUIPointerDownCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_POINTER_DOWN, static relay => relay.RemovePointerDownCallback());

    public void AddUIPointerUpCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_POINTER_UP, callback, static (relay, c) => relay.AddPointerUpCallback(c));

    public void RemoveUIPointerUpCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_POINTER_UP, static relay => relay.RemovePointerUpCallback());

    /// <summary>
    /// Recorded under the scene object with its own flag, apart from AddClickListener, which
    /// records the Button and uses the button's own event. Both can be attached to one button, and
    /// removing one leaves the other.
    /// </summary>
    public void AddUIPointerClickCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_POINTER_CLICK, callback, static (relay, c) => relay.AddPointerClickCallback(c));

    public void RemoveUIPointerClickCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_POINTER_CLICK, static relay => relay.RemovePointerClickCallback());

    public void AddUIBeginDragCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_BEGIN_DRAG, callback, static (relay, c) => relay.AddBeginDragCallback(c));

    public void RemoveUIBeginDragCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_BEGIN_DRAG, static relay => relay.RemoveBeginDragCallback());

    public void AddUIDragCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_DRAG, callback, static (relay, c) => relay.AddDragCallback(c));

    public void RemoveUIDragCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_DRAG, static relay => relay.RemoveDragCallback());

    public void AddUIEndDragCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_END_DRAG, callback, static (relay, c) => relay.AddEndDragCallback(c));

    public void RemoveUIEndDragCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_END_DRAG, static relay => relay.RemoveEndDragCallback());

    public void AddUIDropCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_DROP, callback, static (relay, c) => relay.AddDropCallback(c));

    public void RemoveUIDropCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_DROP, static relay => relay.RemoveDropCallback());

    public void AddUIScrollCallback(SceneObject? go, PointerEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_SCROLL, callback, static (relay, c) => relay.AddScrollCallback(c));

    public void RemoveUIScrollCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_SCROLL, static relay => relay.RemoveScrollCallback());

    /// <summary>
    /// Takes BaseEvtCallBackFunc where the pointer callbacks take PointerEvtCallBackFunc; the type
    /// parameter of AddUICallback is inferred from the argument, so one helper serves both.
    /// </summary>
    public void AddUIUpdateSelectedCallback(SceneObject? go, BaseEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_UPDATE_SELECTED, callback, static (relay, c) => relay.AddUpdateSelectedCallback(c));

    public void RemoveUIUpdateSelectedCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_UPDATE_SELECTED, static relay => relay.RemoveUpdateSelectedCallback());

    public void AddUIDeselectCallback(SceneObject? go, BaseEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_DESELECT, callback, static (relay, c) => relay.AddDeselectCallback(c));

    public void RemoveUIDeselectCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_DESELECT, static relay => relay.RemoveDeselectCallback());

    /// <summary>
    /// Move has a delegate type of its own, AxisEvtCallBackFunc, again inferred by the helper.
    /// </summary>
    public void AddUIMoveCallback(SceneObject? go, AxisEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_MOVE, callback, static (relay, c) => relay.AddMoveCallback(c));

    public void RemoveUIMoveCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_MOVE, static relay => relay.RemoveMoveCallback());

    public void AddUISubmitCallback(SceneObject? go, BaseEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_SUBMIT, callback, static (relay, c) => relay.AddSubmitCallback(c));

    public void RemoveUISubmitCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_SUBMIT, static relay => relay.RemoveSubmitCallback());

    public void AddUICancelCallback(SceneObject? go, BaseEvtCallBackFunc? callback) =>
        AddUICallback(go, WidgetEventType.ON_CANCEL, callback, static (relay, c) => relay.AddCancelCallback(c));

    public void RemoveUICancelCallback(SceneObject? go) =>
        RemoveUICallback(go, WidgetEventType.ON_CANCEL, static relay => relay.RemoveCancelCallback());

    /// <summary>Takes off every widget listener and relay callback this component attached, then forgets them.</summary>
    public void RemoveAllUIListener()
    {
        // Nothing was ever attached through this component, so there is nothing to undo and no
        // dictionary is created.
        if (m_ListenerDict == null)
        {
            return;
        }

        foreach (var (target, stored) in m_ListenerDict)
        {
            var flags = (WidgetEventType)stored;
            // The flag alone does not give access to the event, so the target must also be a
            // Button; the key is stored as a plain object.
            if (flags.HasFlag(WidgetEventType.ON_BUTTON_CLICK) && target is Button button)
            {
                button.OnClick.RemoveAllListeners();
            }

            if (flags.HasFlag(WidgetEventType.ON_VALUE_CHANGE))
            {
                RemoveAllValueChangeListeners(target);
            }

            // Scene object entries are undone here. The relay is cleared as a whole, without going
            // through the stored flags one by one. A destroyed object, or one without a relay, is
            // passed over, and no relay is added just to be emptied.
            if (target is SceneObject { IsDestroyed: false } go && go.GetComponent<WidgetEventHandlerBase>() is { } relay)
            {
                relay.RemoveAllCallbacks();
            }
        }

        // Forgets the flags so that the same targets accept listeners again; a flag left behind
        // would make AddListener answer false.
        m_ListenerDict.Clear();
    }

    /// <summary>
    /// Finds the widget's event from its run-time type, since the record holds only an object and a
    /// flag. A new AddValueChangeListener overload needs a matching case here, because an unmatched
    /// type falls through silently and keeps its listeners.
    /// </summary>
    private static void RemoveAllValueChangeListeners(object widget)
    {
        switch (widget)
        {
            case Toggle toggle:
                toggle.OnValueChanged.RemoveAllListeners();
                break;
            // Slider and Scrollbar have no case of their own, so the bulk removal of their
            // listeners relies on this type matching them.
            case DirectionalValueControl slider:
                slider.OnValueChanged.RemoveAllListeners();
                break;
            case Dropdown dropdown:
                dropdown.OnValueChanged.RemoveAllListeners();
                break;
            case TextBox textBox:
                textBox.OnValueChanged.RemoveAllListeners();
                break;
            case ScrollView scrollView:
                scrollView.OnValueChanged.RemoveAllListeners();
                break;
        }
    }

    /// <summary>
    /// Shared by the value change overloads; T ties the widget's event to the callback's argument,
    /// such as bool for a toggle or Vector2 for a scroll view. The event may be null only when the
    /// widget is, which the presence check catches before the use below.
    /// </summary>
    private void AddValueChange<T>(Component? widget, UIEvent<T>? valueChanged, Action<T>? callback)
    {
        if (IsPresent(widget) && callback != null && AddListener(widget!, WidgetEventType.ON_VALUE_CHANGE))
        {
            valueChanged!.AddListener(callback);
        }
    }

    private void RemoveValueChange<T>(Component? widget, UIEvent<T>? valueChanged)
    {
        // Without a record from this component the widget is left alone, so listeners that only
        // other code attached survive the call.
        if (IsPresent(widget) && RemoveListener(widget!, WidgetEventType.ON_VALUE_CHANGE))
        {
            valueChanged!.RemoveAllListeners();
        }
    }

    private void AddUICallback<TCallback>(SceneObject? go, WidgetEventType flag, TCallback? callback, Action<WidgetEventHandlerBase, TCallback> set)
        where TCallback : Delegate
    {
        // The flag is recorded before the relay is fetched, and the relay is added only once the
        // add is accepted, so a rejected or repeated call does not put a relay on the object.
        if (IsPresent(go) && callback != null && AddListener(go!, flag))
        {
            set(GetWidgetEventHandler(go, ifNulltoAdd: true)!, callback);
        }
    }

    private void RemoveUICallback(SceneObject? go, WidgetEventType flag, Action<WidgetEventHandlerBase> clear)
    {
        // The record is dropped before the relay is looked up, so the flag is gone even when the
        // object no longer has a relay. The relay component itself stays on the object after its
        // callback is cleared.
        if (IsPresent(go) && RemoveListener(go!, flag) && GetWidgetEventHandler(go, ifNulltoAdd: false) is { } relay)
        {
            clear(relay);
        }
    }

    /// <summary>
    /// Null matches neither type pattern and ends in the default case, as does any object that is
    /// neither a SceneObject nor a Component. The compiler cannot carry this null check back to the
    /// callers, hence their use of the ! operator after it.
    /// </summary>
    private static bool IsPresent(object? target) => target switch
    {
        SceneObject sceneObject => !sceneObject.IsDestroyed,
        Component component => !component.IsDestroyed,
        _ => false,
    };
}
