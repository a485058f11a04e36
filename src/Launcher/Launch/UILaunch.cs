/*
 * Gives the launch code one component through which it reaches the panel's widgets. Launch writes
 * the label, tip and slider values through these getters and assigns the dialogs' callbacks in
 * StartUp.
 */
using Engine;
using Engine.UI;

namespace Launcher.Launch;

/// <summary>The launch panel: version label, tip line, progress bar and the three dialogs.</summary>
public sealed class UILaunch : Component
{
    /// <summary>
    /// Assigned by the scene; null! merely quiets the compiler, so an unassigned field stays null.
    /// </summary>
    [SerializeField] private Text m_Version = null!;
    [SerializeField] private Text m_Tips = null!;
    [SerializeField] private Slider m_Slider = null!;
    [SerializeField] private UIRetry m_UIRetry = null!;
    [SerializeField] private UIUpdateApp m_UIUpdateApp = null!;
    [SerializeField] private UIUpdateAssets m_UIUpdateAssets = null!;

    public Text Version => m_Version;

    public Text Tips => m_Tips;

    public Slider Slider => m_Slider;

    public UIRetry UIRetry => m_UIRetry;

    public UIUpdateApp UIUpdateApp => m_UIUpdateApp;

    public UIUpdateAssets UIUpdateAssets => m_UIUpdateAssets;
}
