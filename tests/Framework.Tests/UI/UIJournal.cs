using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>
/// What the forms and the UI events did, in order. The forms are built from content, so they find the journal through
/// the engine they run in: each test's own, whichever classes run beside it.
/// </summary>
internal sealed class UIJournal
{
    public static UIJournal Current => EngineContext.Current.State<UIJournal>();

    public List<string> Lines { get; } = [];

    /// <summary>Whether OnMyUpdate is written down (it comes every frame).</summary>
    public bool RecordUpdates { get; set; }

    /// <summary>Called after each line a form writes, with the form and what it wrote: a test's game code in the hooks.</summary>
    public Action<JournalForm, string>? Hook { get; set; }
}

/// <summary>A form that writes every hook it gets as "UIName Hook argument".</summary>
public class JournalForm : UIFormBase
{
    public int InitCount { get; private set; }

    protected override void OnMyInit(object? userData)
    {
        InitCount++;
        Write("OnMyInit " + userData);
    }

    protected override void OnInitUIListeners() => Write("OnInitUIListeners");

    protected override void OnSubscribeEvents() => Write("OnSubscribeEvents");

    protected override void OnMyOpen(object? userData) => Write("OnMyOpen " + userData);

    protected override void OnMyPause() => Write("OnMyPause");

    protected override void OnMyResume() => Write("OnMyResume");

    protected override void OnMyUpdate(float elapseTime)
    {
        if (UIJournal.Current.RecordUpdates)
        {
            Write("OnMyUpdate " + elapseTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    protected override void OnUnsubscribeEvents()
    {
        Write("OnUnsubscribeEvents");
        base.OnUnsubscribeEvents();
    }

    protected override void OnMyClose() => Write("OnMyClose");

    protected override void OnClearUIListeners()
    {
        Write("OnClearUIListeners");
        base.OnClearUIListeners();
    }

    protected override void OnMyDispose() => Write("OnMyDispose");

    protected override void OnDepthChange(int depth)
    {
        Write("OnDepthChange " + depth);
        base.OnDepthChange(depth);
    }

    protected override void OnDisable()
    {
        // Only a close deactivates a form that has a name; the module hides new instances before they are named.
        if (UIName != null)
        {
            Write("deactivated");
        }
    }

    protected void Write(string what)
    {
        var journal = UIJournal.Current;
        journal.Lines.Add((UIName ?? SceneObject.Name) + " " + what);
        journal.Hook?.Invoke(this, what);
    }
}

/// <summary>
/// A menu as a game writes one: its close button closes it, its item lights up while the pointer is over it (the
/// relay's callbacks), and its click is counted.
/// </summary>
public sealed class MenuForm : JournalForm
{
    public static readonly Color Highlight = new(1, 0.8f, 0.2f, 1);

    [SceneField] private Button? m_CloseButton = null;
    [SceneField] private Image? m_Item = null;

    private Color m_ItemColor;

    public Image Item => m_Item!;

    protected override void OnInitUIListeners()
    {
        base.OnInitUIListeners();
        m_ItemColor = m_Item!.Color;
        AddClickListener(m_CloseButton, CloseSelf);
        AddUIPointerEnterCallback(m_Item.SceneObject, (target, _) =>
        {
            Write("enter " + target.Name);
            m_Item.Color = Highlight;
        });
        AddUIPointerExitCallback(m_Item.SceneObject, (target, _) =>
        {
            Write("exit " + target.Name);
            m_Item.Color = m_ItemColor;
        });
        AddUIPointerClickCallback(m_Item.SceneObject, (target, data) => Write("click " + target.Name + " " + data.Button));
    }
}

/// <summary>
/// A form with two buttons that names the first as its first focus; its back hook is journaled and declines when it
/// was opened with "stay".
/// </summary>
public sealed class DialogForm : JournalForm
{
    [SceneField] private Button? m_Ok = null;

    private object? m_UserData;

    protected override void OnMyInit(object? userData)
    {
        base.OnMyInit(userData);
        FirstFocus = m_Ok;
    }

    protected override void OnMyOpen(object? userData)
    {
        m_UserData = userData;
        base.OnMyOpen(userData);
    }

    protected override bool OnMyBack()
    {
        Write("OnMyBack");
        return !Equals(m_UserData, "stay");
    }
}

