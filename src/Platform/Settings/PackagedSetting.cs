using Engine;

namespace Platform.Settings;

/// <summary>
/// The application's own copy of the settings document among its packaged resources, with the command line's
/// development overrides applied: the one place that reads it, for the settings stage and the shell's start-up alike.
/// </summary>
public static class PackagedSetting
{
    /// <summary>A fresh record each call (a retried settings stage reads it again); null with the reason when it is missing or does not parse.</summary>
    public static Setting? Read(out string problem) => Setting.TryFromJson(SettingOverrides.Apply(Application.LoadText(Setting.FileName)), "packaged", out problem);
}
