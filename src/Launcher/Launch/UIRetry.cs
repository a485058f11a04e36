using Engine;
using Engine.UI;

namespace Launcher.Launch;

/// <summary>The retry dialog: a failed stage's message and the confirm button that runs the stage again.</summary>
public sealed class UIRetry : Component
{
    [SerializeField] private Text m_Tips = null!;
    [SerializeField] private Button m_Confirm = null!;

    public Text Tips => m_Tips;

    public Button Confirm => m_Confirm;

    public Action? OnRetry { get; set; }

    protected override void Awake() => m_Confirm.OnClick.AddListener(OnConfirmButtonClick);

    public void OnConfirmButtonClick()
    {
        SceneObject.SetActive(false);
        OnRetry?.Invoke();
    }
}
