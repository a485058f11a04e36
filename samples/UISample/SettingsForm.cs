using System.Globalization;
using Engine;
using Engine.UI;
using Framework.UI;

namespace UISample;

/// <summary>
/// The settings, stacked above the menu in the main group: a volume slider bound to <see cref="SampleSettings.Volume"/>
/// with its value beside it, a sound-effects toggle, reset (confirmed in the popup), back and close. The back input
/// (Esc, pad B) goes back too; while the popup is open it closes the popup, the form on top.
/// </summary>
public sealed class SettingsForm : UIFormBase
{
    // Set by the form's template.
    [SceneField] private Slider? m_Volume = null;
    [SceneField] private Text? m_VolumeValue = null;
    [SceneField] private Toggle? m_Sound = null;
    [SceneField] private Text? m_SoundLabel = null;
    [SceneField] private Button? m_ResetButton = null;
    [SceneField] private Button? m_BackButton = null;
    [SceneField] private Button? m_CloseButton = null;

    protected override void OnMyInit(object? userData) => FirstFocus = m_Volume;

    protected override void OnInitUIListeners()
    {
        AddValueChangeListener(m_Volume, value =>
        {
            SampleSettings.Volume = value;
            ShowValues();
        });
        AddValueChangeListener(m_Sound, on =>
        {
            SampleSettings.SoundEffects = on;
            ShowValues();
        });
        AddClickListener(m_ResetButton, () => SampleForms.Confirm("恢复默认设置？  Restore the defaults?", () =>
        {
            SampleSettings.Reset();
            ShowSettings();
        }));
        AddClickListener(m_BackButton, CloseSelf);
        AddClickListener(m_CloseButton, CloseSelf);
    }

    protected override void OnMyOpen(object? userData) => ShowSettings();

    /// <summary>The widgets from the stored values, without echoing back into them.</summary>
    private void ShowSettings()
    {
        m_Volume!.SetValueWithoutNotify(SampleSettings.Volume);
        m_Sound!.SetIsOnWithoutNotify(SampleSettings.SoundEffects);
        ShowValues();
    }

    private void ShowValues()
    {
        m_VolumeValue!.Value = Math.Round(SampleSettings.Volume * 100).ToString(CultureInfo.InvariantCulture) + "%";
        m_SoundLabel!.Value = "音效  Sound effects: " + (SampleSettings.SoundEffects ? "开 On" : "关 Off");
    }
}
