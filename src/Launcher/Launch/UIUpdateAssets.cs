using Engine;
using Engine.UI;

namespace Launcher.Launch;

/// <summary>The maintenance notice dialog: the title comes from the scene, the launcher fills the content.</summary>
public sealed class UIUpdateAssets : Component
{
    [SceneField] private Text m_Title = null!;
    [SceneField] private Text m_Content = null!;
    [SceneField] private Button m_Close = null!;

    public Text Title => m_Title;

    public Text Content => m_Content;

    public Button Close => m_Close;

    protected override void Awake() => m_Close.OnClick.AddListener(() => SceneObject.SetActive(false));
}
