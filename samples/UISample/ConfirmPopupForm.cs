using Engine;
using Engine.UI;
using Framework.UI;

namespace UISample;

/// <summary>
/// The confirm popup in the top group, over every other form: the question it is opened with (a
/// <see cref="ConfirmRequest"/>), 确定 to go ahead, 取消, × or the back input (Esc, pad B) to leave it. Opened again
/// while open, it asks the new question.
/// </summary>
public sealed class ConfirmPopupForm : UIFormBase
{
    // Set by the form's template.
    [SceneField] private Text? m_Message = null;
    [SceneField] private Button? m_OkButton = null;
    [SceneField] private Button? m_CancelButton = null;
    [SceneField] private Button? m_CloseButton = null;

    private ConfirmRequest? m_Request;

    protected override void OnMyInit(object? userData) => FirstFocus = m_OkButton;

    protected override void OnInitUIListeners()
    {
        AddClickListener(m_OkButton, () =>
        {
            var request = m_Request;
            CloseSelf();
            request?.Confirmed();
        });
        AddClickListener(m_CancelButton, CloseSelf);
        AddClickListener(m_CloseButton, CloseSelf);
    }

    protected override void OnMyOpen(object? userData)
    {
        m_Request = userData as ConfirmRequest;
        m_Message!.Value = m_Request?.Message ?? "";
    }

    protected override void OnMyClose() => m_Request = null;
}
