using Engine;

namespace Platform.Settings;

/// <summary>Holder of the one active settings record; its identity never changes, so earlier references see updates.</summary>
public static class GameSetting
{
    public static Setting Setting { get; } = new();

    /// <summary>Makes the values of <paramref name="setting"/> active and applies log filter, quality, then frame rate.</summary>
    public static void Set(Setting setting)
    {
        Setting.CopyFrom(setting);
        ApplyLogFilter(Setting.logType);
        Quality.SetLevel(Setting.quality);
        Application.TargetFrameRate = Setting.targetFrameRate;
    }

    /// <summary>Switches the log off for <see cref="GameLogType.Close"/>, else filters it at <paramref name="logType"/>.</summary>
    public static void ApplyLogFilter(GameLogType logType)
    {
        Log.Enabled = logType != GameLogType.Close;
        Log.FilterLevel = logType == GameLogType.Close ? LogType.Log : (LogType)logType;
    }
}
