/*
 * Exposes the launch screen's widgets and its three dialogs through read-only properties; it
 * decides nothing itself, so the code that holds it writes to the texts and slider and opens the
 * dialogs.
 */
using Engine;
using Engine.UI;

namespace Launcher.Launch;

/// <summary>The launch panel: version label, tip line, progress bar and the three dialogs.</summary>
public sealed class UILaunch : Component
{
    /// <summary>
    /// Null-forgiving initialisers only quiet the compiler: the properties below hand out null for
    /// a widget left unassigned.
    /// </summary>
    [SceneField] private Text m_Version = null!;
    [SceneField] private Text m_Tips = null!;
    [SceneField] private Slider m_Slider = null!;
    [SceneField] private UIRetry m_UIRetry = null!;
    [SceneField] private UIUpdateApp m_UIUpdateApp = null!;
    [SceneField] private UIUpdateAssets m_UIUpdateAssets = null!;

    public Text Version => m_Version;

    public Text Tips => m_Tips;

    public Slider Slider => m_Slider;

    public UIRetry UIRetry => m_UIRetry;

    public UIUpdateApp UIUpdateApp => m_UIUpdateApp;

    public UIUpdateAssets UIUpdateAssets => m_UIUpdateAssets;
}
