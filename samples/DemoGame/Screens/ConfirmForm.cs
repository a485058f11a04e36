using System.Numerics;
using DemoGame.Texts;
using Engine.UI;

namespace DemoGame.Screens;

/// <summary>The yes-or-no popup in the top group, over every window; a yes closes it, then does what was asked.</summary>
public sealed class ConfirmForm : GameForm
{
    private Text m_Message = null!;
    private Button m_Yes = null!;
    private Button m_No = null!;
    private ConfirmRequest? m_Request;

    protected override void Build()
    {
        var root = SceneObject.UIRect!;
        Widgets.Modal(root, 0.45f);
        var panel = Widgets.Rect(root, "Panel", Vector2.Zero, new Vector2(520, 250));
        Widgets.Panel(panel, new Engine.Color(0.08f, 0.1f, 0.2f, 0.97f));
        m_Message = Widgets.Label(panel, "Message", "", 28, new Vector2(0, 45), new Vector2(470, 90));
        m_Message.Wrap = true;
        m_Yes = Widgets.Button(panel, "Yes", "", new Vector2(-110, -65), new Vector2(190, 56));
        m_No = Widgets.Button(panel, "No", "", new Vector2(110, -65), new Vector2(190, 56), colour: Widgets.QuietButtonColor);
        // A slip of the thumb must not quit or give up the run: the focus starts on no, and back means no too.
        FirstFocus = m_No;
    }

    protected override void OnInitUIListeners()
    {
        OnClick(m_Yes, () =>
        {
            // Held in a local across the close, so the action that runs belongs to the question
            // that was answered.
            var request = m_Request;
            Forms.Close(Forms.Confirm);
            request?.OnYes();
        });
        OnClick(m_No, () => Forms.Close(Forms.Confirm));
    }

    protected override void OnMyOpen(object? userData)
    {
        // Must come before the base call, which runs Refresh and reads this field. Any other user
        // data becomes null, giving an empty message and a yes that only closes.
        m_Request = userData as ConfirmRequest;
        base.OnMyOpen(userData);
    }

    protected override void Refresh()
    {
        m_Message.Value = m_Request == null ? "" : GameText.Get(m_Request.MessageKey);
        Widgets.Caption(m_Yes).Value = GameText.Get("confirm-yes");
        Widgets.Caption(m_No).Value = GameText.Get("confirm-no");
    }
}
