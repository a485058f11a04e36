using Engine;
using Engine.UI;

namespace Launcher.Launch;

/// <summary>
/// The retry dialog: a failed stage's message, the confirm button that runs the stage again and, when the launcher
/// offers it, the button that starts the previous cached version of the content instead.
/// </summary>
public sealed class UIRetry : Component
{
    [SceneField] private Text m_Tips = null!;
    [SceneField] private Button m_Confirm = null!;
    [SceneField] private Button? m_Rollback = null;

    public Text Tips => m_Tips;

    public Button Confirm => m_Confirm;

    /// <summary>Shown only while a rollback is offered; a scene may leave it out.</summary>
    public Button? Rollback => m_Rollback;

    public Action? OnRetry { get; set; }

    public Action? OnRollback { get; set; }

    protected override void Awake()
    {
        m_Confirm.OnClick.AddListener(OnConfirmButtonClick);
        m_Rollback?.OnClick.AddListener(OnRollbackButtonClick);
    }

    public void OnConfirmButtonClick()
    {
        SceneObject.SetActive(false);
        OnRetry?.Invoke();
    }

    public void OnRollbackButtonClick()
    {
        SceneObject.SetActive(false);
        OnRollback?.Invoke();
    }

    /// <summary>Shows or hides the rollback button (when the scene has one).</summary>
    public void OfferRollback(bool offer) => m_Rollback?.SceneObject.SetActive(offer);
}
