using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Kernel;

namespace Framework.UI;

/// <summary>
/// Base of a form, the unit a UI group opens and closes. The group and the UI pool drive it through the fixed steps,
/// each of which calls its hooks in a fixed pair; the game's forms override the hooks.
/// </summary>
/// <remarks>
/// Order: the first open of an instance runs <see cref="OnInit"/> (ending in <see cref="OnMyInit"/> and
/// <see cref="OnInitUIListeners"/>), every open <see cref="OnSubscribeEvents"/> then <see cref="OnMyOpen"/>, every
/// close <see cref="OnUnsubscribeEvents"/> then <see cref="OnMyClose"/>, and the pool's final release
/// <see cref="OnClearUIListeners"/> then <see cref="OnMyDispose"/>. Listeners set up at init therefore live as long as
/// the instance; subscriptions made at open live until the next close. A hook that throws is reported like any failing
/// engine hook and the step goes on, so one broken form cannot stall its group.
/// <para>
/// The group gives the form a depth from its place in the group's stack (100 for the bottom form, 100 more per form
/// above) and the default <see cref="OnDepthChange"/> sets it as the form canvas's sorting order. Leave the canvas's
/// override of sorting off in the template: the form then draws inside its group's layer, in stack order.
/// </para>
/// </remarks>
public abstract class UIFormBase : UIBase
{
    private Canvas? m_CachedCanvas;
    private string? m_UIName;

    public string? UIName
    {
        get => m_UIName;
        set => m_UIName = value;
    }

    public bool IsAlreadyInit { get; set; }

    /// <summary>
    /// The widget the focus goes to when the form comes on top (until the player moved it: then it goes back where it
    /// was). A form that names one, or is modal, takes the focus and the back input; one that does neither (a passing
    /// note) is passed over.
    /// </summary>
    public Focusable? FirstFocus { get; protected set; }

    /// <summary>Whether the form's object carries a <see cref="Modal"/>: it dims and blocks what lies below it.</summary>
    public bool IsModal => GetComponent<Modal>() != null;

    /// <summary>Whether the form takes the focus and the back input.</summary>
    public bool TakesInput => FirstFocus != null || IsModal;

    /// <summary>Where the focus was when another form came over this one.</summary>
    internal SceneObject? LastFocus { get; set; }

    /// <summary>The form's own canvas, set at its first open.</summary>
    public Canvas? CachedCanvas => m_CachedCanvas;

    /// <summary>One-time set-up: the canvas, the rectangle stretched over the group, the raycaster, then the game's init.</summary>
    public void OnInit(object? userData)
    {
        IsAlreadyInit = true;
        m_CachedCanvas = SceneObject.AddOrGetComponent<Canvas>();
        if (SceneObject.UIRect is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.AnchoredPosition3D = Vector3.Zero;
            rect.SizeDelta = Vector2.Zero;
            rect.LocalScale = Vector3.One;
        }

        SceneObject.AddOrGetComponent<PointerTargets>();
        Guard(this, userData, static (form, data) => form.OnMyInit(data));
        Guard(this, userData, static (form, _) => form.OnInitUIListeners());
        if (GetComponent<Modal>() is { FirstFocus: null } modal)
        {
            modal.FirstFocus = FirstFocus;
        }
    }

    /// <summary>The back input reached this form on top: true to close it. A hook that throws keeps the form open.</summary>
    internal bool OnBack()
    {
        try
        {
            return OnMyBack();
        }
        catch (Exception exception)
        {
            EngineLoop.ReportException(exception);
            return false;
        }
    }

    public void OnOpen(object? userData)
    {
        Guard(this, userData, static (form, _) => form.OnSubscribeEvents());
        Guard(this, userData, static (form, data) => form.OnMyOpen(data));
    }

    public void OnPause() => Guard(this, null, static (form, _) => form.OnMyPause());

    public void OnResume() => Guard(this, null, static (form, _) => form.OnMyResume());

    public void OnUpdate(float elapseTime)
    {
        try
        {
            OnMyUpdate(elapseTime);
        }
        catch (Exception exception)
        {
            EngineLoop.ReportException(exception);
        }
    }

    public void OnClose()
    {
        LastFocus = null;
        Guard(this, null, static (form, _) => form.OnUnsubscribeEvents());
        Guard(this, null, static (form, _) => form.OnMyClose());
    }

    public void OnDispose()
    {
        Guard(this, null, static (form, _) => form.OnClearUIListeners());
        Guard(this, null, static (form, _) => form.OnMyDispose());
    }

    /// <summary>Called by the group with the form's new depth whenever it changes.</summary>
    internal void ChangeDepth(int depth)
    {
        try
        {
            OnDepthChange(depth);
        }
        catch (Exception exception)
        {
            EngineLoop.ReportException(exception);
        }
    }

    /// <summary>Asks the UI module to close this form (in every group, after the requests already waiting there).</summary>
    protected void CloseSelf()
    {
        if (m_UIName != null)
        {
            Game.GetModule<IUIModule>()?.CloseUI(m_UIName);
        }
    }

    /// <summary>For the game's tutorial guide; the framework never calls it.</summary>
    public virtual void OnTrigglePanelGuide(float delayTime, string infoStr)
    {
    }

    protected virtual void OnMyInit(object? userData)
    {
    }

    protected virtual void OnMyOpen(object? userData)
    {
    }

    protected virtual void OnMyPause()
    {
    }

    protected virtual void OnMyResume()
    {
    }

    protected virtual void OnMyClose()
    {
    }

    protected virtual void OnMyDispose()
    {
    }

    protected virtual void OnMyUpdate(float elapseTime)
    {
    }

    /// <summary>
    /// The back input (Escape, pad B) reached the form on top of the top group that takes input: true (the default)
    /// lets it close the form, false declines (a main screen, or a form that does its own thing instead).
    /// </summary>
    protected virtual bool OnMyBack() => true;

    protected virtual void OnInitUIListeners()
    {
    }

    protected virtual void OnClearUIListeners() => RemoveAllUIListener();

    protected virtual void OnSubscribeEvents()
    {
    }

    protected virtual void OnUnsubscribeEvents() => UnsubscribeAllEvents();

    protected virtual void OnDepthChange(int depth)
    {
        if (m_CachedCanvas != null)
        {
            m_CachedCanvas.SortingOrder = depth;
        }
    }

    private static void Guard(UIFormBase form, object? userData, Action<UIFormBase, object?> hook)
    {
        try
        {
            hook(form, userData);
        }
        catch (Exception exception)
        {
            EngineLoop.ReportException(exception);
        }
    }
}
