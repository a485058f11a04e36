/*
 * Drives a bare form through the bookkeeping a UI component does for its listeners and event
 * subscriptions, and through its canvas setup. The constructor builds the game object, the
 * modules, the input and a canvas that the tests need; xUnit makes a new instance per test, so
 * `m_Calls` and the form start fresh. Handlers append to `m_Calls`, and tests compare its content
 * and order after invoking a widget's event, firing an event or moving the pointer. `ListenerDict`
 * is read alongside it, since its flags decide whether a further listener is accepted.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Event;
using Framework.Kernel;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>
/// Adds nothing of its own, so what the tests see is the behaviour of `UIFormBase`.
/// </summary>
public sealed class BareForm : UIFormBase;

/// <summary>
/// One of two event types without data, needed as a pair to show that subscriptions are kept per
/// type.
/// </summary>
public sealed class PingEventArgs : GameEventArgs
{
    /// <summary>
    /// Draws the instance from the reference pool, so that module has to be created first, as the
    /// test constructor does.
    /// </summary>
    public static PingEventArgs Create() => Game.GetModule<IReferencePoolModule>()!.Acquire<PingEventArgs>();

    /// <summary>
    /// Empty because the event carries no state that could leak into its next use.
    /// </summary>
    public override void Clear()
    {
    }
}

public sealed class PongEventArgs : GameEventArgs
{
    public static PongEventArgs Create() => Game.GetModule<IReferencePoolModule>()!.Acquire<PongEventArgs>();

    public override void Clear()
    {
    }
}

/// <summary>The bookkeeping of a UI component: subscriptions, the listener registry, widget listeners and the relay.</summary>
public sealed class UIBaseTests : FrameworkTestBase
{
    private const WidgetEventType Down = WidgetEventType.ON_POINTER_DOWN;
    private const WidgetEventType Up = WidgetEventType.ON_POINTER_UP;
    private const WidgetEventType Click = WidgetEventType.ON_POINTER_CLICK;

    /// <summary>
    /// What the handlers reported, in call order; a handler that was refused or removed shows up as
    /// a missing entry.
    /// </summary>
    private readonly List<string> m_Calls = [];
    private readonly BareForm m_Form;
    private readonly SceneObject m_Canvas;

    public UIBaseTests()
    {
        new SceneObject("Game").AddComponent<Game>();
        CreateModule<ReferencePoolModule>();
        CreateModule<EventModule>();
        new SceneObject("UIInput").AddComponent<UIInput>();
        // Widgets are placed under this canvas, and its `PointerTargets` takes part in delivering
        // the simulated pointer to them.
        m_Canvas = new SceneObject("Canvas", rect: true);
        m_Canvas.AddComponent<Canvas>();
        m_Canvas.AddComponent<PointerTargets>();
        m_Form = new SceneObject("Form", rect: true).AddComponent<BareForm>();
    }

    /// <summary>
    /// Rows give a label, the steps with their expected results, and the flags left, where null
    /// means no entry. An add succeeds if at least one flag is new: Down, then Down | Up, returns
    /// true. A remove succeeds only if all its flags are held: with Down stored, removing Down |
    /// Click returns false and leaves Down in place.
    /// </summary>
    public static TheoryData<string, (char Op, WidgetEventType Flags, bool Result)[], int?> RegistrySteps => new()
    {
        { "first add", [('+', Down, true)], (int)Down },
        { "a flag already held", [('+', Down, true), ('+', Down, false)], (int)Down },
        { "a new flag joins", [('+', Down, true), ('+', Up, true)], (int)(Down | Up) },
        { "a set with one new flag joins", [('+', Down, true), ('+', Down | Up, true)], (int)(Down | Up) },
        { "remove without entry", [('-', Down, false)], null },
        { "remove part keeps the rest", [('+', Down | Up, true), ('-', Down, true)], (int)Up },
        { "remove the last flag drops the entry", [('+', Down | Up, true), ('-', Down, true), ('-', Up, true)], null },
        { "remove the whole set", [('+', Down | Up, true), ('-', Down | Up, true)], null },
        { "remove a flag not held", [('+', Down, true), ('-', Up, false)], (int)Down },
        { "remove a set with a flag not held", [('+', Down, true), ('-', Down | Click, false)], (int)Down },
    };

    [Theory]
    [MemberData(nameof(RegistrySteps))]
    public void TheListenerRegistryAddsAndRemovesFlagsByItsRules(string what, (char Op, WidgetEventType Flags, bool Result)[] steps, int? stored)
    {
        var target = new SceneObject("Target");
        foreach (var (op, flags, result) in steps)
        {
            Assert.Equal(result, op == '+' ? m_Form.AddListener(target, flags) : m_Form.RemoveListener(target, flags));
        }

        Assert.Equal(stored, m_Form.ListenerDict.TryGetValue(target, out var flagsNow) ? flagsNow : null);
        // When no flags are expected, the entry itself must be gone, not merely stored as zero.
        Assert.True(stored != null || m_Form.ListenerDict.Count == 0, what);
    }

    [Fact]
    public void AClickListenerIsAttachedOnceUntilRemovedAndARemoveTakesOtherCodesListenersToo()
    {
        var button = CreateWidget<Button>("Button");
        m_Form.AddClickListener(button, () => m_Calls.Add("first"));
        // Refused, because the registry already holds the click flag for this button. The listener
        // added next goes to the widget directly, past the registry, and is therefore accepted.
        m_Form.AddClickListener(button, () => m_Calls.Add("second"));
        button.OnClick.AddListener(() => m_Calls.Add("other"));
        button.OnClick.Invoke();
        Assert.Equal(["first", "other"], m_Calls);

        // Empties the widget's whole listener list, including the one the form did not add, and
        // clears the flag so that a later add is accepted again.
        m_Form.RemoveClickListener(button);
        Assert.Equal(0, button.OnClick.ListenerCount);
        m_Form.AddClickListener(button, () => m_Calls.Add("again"));
        button.OnClick.Invoke();
        Assert.Equal(["first", "other", "again"], m_Calls);
    }

    [Fact]
    public void ValueChangeListenersReachEachWidgetKindAndComeOffTogether()
    {
        var toggle = CreateWidget<Toggle>("Toggle");
        var slider = CreateWidget<Slider>("Slider");
        var scrollbar = CreateWidget<Scrollbar>("Scrollbar");
        var dropdown = CreateWidget<Dropdown>("Dropdown");
        var input = CreateWidget<TextBox>("Input");
        var scroll = CreateWidget<ScrollView>("Scroll");
        m_Form.AddValueChangeListener(toggle, on => m_Calls.Add("toggle " + on));
        m_Form.AddValueChangeListener(slider, value => m_Calls.Add("slider " + value));
        m_Form.AddValueChangeListener(scrollbar, value => m_Calls.Add("scrollbar " + value));
        m_Form.AddValueChangeListener(dropdown, index => m_Calls.Add("dropdown " + index));
        m_Form.AddValueChangeListener(input, text => m_Calls.Add("input " + text));
        // Reports only Y, so the vector (0, 1) invoked below is logged as "scroll 1".
        m_Form.AddValueChangeListener(scroll, position => m_Calls.Add("scroll " + position.Y));
        m_Form.AddClickListener(CreateWidget<Button>("Button"), () => m_Calls.Add("click"));

        toggle.OnValueChanged.Invoke(true);
        slider.OnValueChanged.Invoke(0.5f);
        scrollbar.OnValueChanged.Invoke(0.25f);
        dropdown.OnValueChanged.Invoke(2);
        input.OnValueChanged.Invoke("hi");
        scroll.OnValueChanged.Invoke(new Vector2(0, 1));
        Assert.Equal(["toggle True", "slider 0.5", "scrollbar 0.25", "dropdown 2", "input hi", "scroll 1"], m_Calls);

        // One call has to cope with each widget kind in the registry, detaching its listeners and
        // dropping its entry.
        m_Form.RemoveAllUIListener();
        Assert.Empty(m_Form.ListenerDict);
        Assert.All(new[] { toggle.OnValueChanged.ListenerCount, slider.OnValueChanged.ListenerCount, scrollbar.OnValueChanged.ListenerCount,
            dropdown.OnValueChanged.ListenerCount, input.OnValueChanged.ListenerCount, scroll.OnValueChanged.ListenerCount }, count => Assert.Equal(0, count));
    }

    [Fact]
    public void ADestroyedWidgetOrObjectIsLeftAlone()
    {
        var button = CreateWidget<Button>("Button");
        var target = new SceneObject("Target");
        // Both are destroyed before the form hears of them, so the adds below must return quietly
        // and register nothing.
        SceneObject.Destroy(button.SceneObject);
        SceneObject.Destroy(target);

        m_Form.AddClickListener(button, () => m_Calls.Add("click"));
        m_Form.AddUIPointerClickCallback(target, (_, _) => m_Calls.Add("relay"));

        Assert.Empty(m_Form.ListenerDict);
        // Even when asked to add a missing handler, the lookup gives null for a destroyed object.
        Assert.Null(m_Form.GetWidgetEventHandler(target, ifNulltoAdd: true));
    }

    [Fact]
    public void APointerCallbackAddsARelayOnceARemoveNeverAddsOneAndRemoveAllClearsIt()
    {
        var item = CreateImage("Item");
        // A remove on an object without a relay must not create one as a side effect of looking
        // for it.
        m_Form.RemoveUIPointerClickCallback(item);
        Assert.Null(item.GetComponent<WidgetEventHandlerBase>());

        m_Form.AddUIPointerEnterCallback(item, (target, _) => m_Calls.Add("enter " + target.Name));
        m_Form.AddUIPointerClickCallback(item, (target, data) => m_Calls.Add("click " + target.Name + " " + data.Position));
        // Refused like a second click listener; the enter and click callbacks share the one relay
        // component.
        m_Form.AddUIPointerClickCallback(item, (_, _) => m_Calls.Add("second click"));
        Assert.Single(item.GetComponents<WidgetEventHandlerBase>());
        // The point lies inside the image, which spans 100 to 200 across and 100 to 150 up, so the
        // move gives an enter and the press and release give a click.
        Pointer(150, 120, press: true);
        Assert.Equal(["enter Item", "click Item <150, 120>"], m_Calls);

        m_Form.RemoveUIPointerClickCallback(item);
        Assert.Equal((int)WidgetEventType.ON_POINTER_ENTER, m_Form.ListenerDict[item]);
        m_Form.RemoveAllUIListener();
        // Leaving the image and coming back would raise a new enter if that callback were still
        // attached. The call count stays at 2 although the relay component itself remains on the
        // object.
        Pointer(500, 500, press: false);
        Pointer(150, 120, press: true);
        Assert.Equal(2, m_Calls.Count);
        Assert.NotNull(item.GetComponent<WidgetEventHandlerBase>());
    }

    [Fact]
    public void OneSubscriptionPerEventTypeAndUnsubscribeAllEmptiesTheList()
    {
        var events = Game.GetModule<IEventModule>()!;
        m_Form.Subscribe<PingEventArgs>((_, _) => m_Calls.Add("ping"));
        // Refused, since the form already has a subscription for this event type; only "ping" is
        // recorded.
        m_Form.Subscribe<PingEventArgs>((_, _) => m_Calls.Add("ping again"));
        m_Form.Subscribe<PongEventArgs>((_, _) => m_Calls.Add("pong"));
        events.Fire(this, PingEventArgs.Create());
        events.Fire(this, PongEventArgs.Create());
        Assert.Equal(["ping", "pong"], m_Calls);

        // After this, firing both events must reach nobody and log no error.
        m_Form.UnsubscribeAllEvents();
        events.Fire(this, PingEventArgs.Create());
        events.Fire(this, PongEventArgs.Create());
        Assert.Equal(2, m_Calls.Count);
        Assert.Empty(m_Form.SubscribeList);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void TheDefaultDepthHookSetsOnlyTheFormCanvassSortingOrder()
    {
        m_Form.SceneObject.Transform.SetParent(m_Canvas.Transform);
        // Stretches the form over its parent, with anchors from zero to one and no extra size, and
        // provides its canvas and `PointerTargets`.
        m_Form.OnInit(null);
        var canvas = m_Form.CachedCanvas!;
        var rect = m_Form.SceneObject.UIRect!;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
        Assert.NotNull(m_Form.GetComponent<PointerTargets>());

        // Only the sorting order may change: override sorting stays off and the rectangle keeps
        // its stretched layout.
        m_Form.ChangeDepth(300);

        Assert.Equal((300, false), (canvas.SortingOrder, canvas.OverrideSorting));
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
    }

    private T CreateWidget<T>(string name) where T : Component, new()
    {
        var widget = new SceneObject(name, rect: true);
        // Parents without keeping the world position, so the rectangle's local values apply
        // relative to the canvas.
        widget.Transform.SetParent(m_Canvas.Transform, worldPositionStays: false);
        return widget.AddComponent<T>();
    }

    private SceneObject CreateImage(string name)
    {
        var image = CreateWidget<Image>(name);
        var rect = image.SceneObject.UIRect!;
        // Anchors and pivot at the lower left corner make the position and size below read as
        // canvas coordinates: the image covers (100, 100) to (200, 150).
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, 100);
        rect.SizeDelta = new Vector2(100, 50);
        return image.SceneObject;
    }

    /// <summary>Moves the pointer there, then presses and releases when asked.</summary>
    private static void Pointer(float x, float y, bool press)
    {
        // Input is only set here and takes effect in the next step, so the move, the press and the
        // release each get a frame of their own. Setting press and release before one step would
        // leave no pressed state to be seen.
        Input.SetMousePosition(new Vector2(x, y));
        EngineLoop.Step(1f / 60);
        if (press)
        {
            Input.SetMouseButton(0, true);
            EngineLoop.Step(1f / 60);
            Input.SetMouseButton(0, false);
            EngineLoop.Step(1f / 60);
        }
    }
}
