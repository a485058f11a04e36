using Engine;

namespace Platform.Settings;

/// <summary>
/// Holder of the running engine's one active settings record; its identity never changes for that engine, so earlier
/// references see updates.
/// </summary>
public static class GameSetting
{
    public static Setting Setting => EngineContext.Current.State<State>().Setting;

    /// <summary>Makes the values of <paramref name="setting"/> active and applies log filter, quality, then frame rate.</summary>
    public static void Set(Setting setting)
    {
        var active = Setting;
        active.CopyFrom(setting);
        ApplyLogFilter(active.logType);
        Quality.SetLevel(active.quality);
        Application.TargetFrameRate = active.targetFrameRate;
    }

    /// <summary>Switches the log off for <see cref="GameLogType.Close"/>, else filters it at <paramref name="logType"/>.</summary>
    public static void ApplyLogFilter(GameLogType logType)
    {
        Log.Enabled = logType != GameLogType.Close;
        Log.FilterLevel = logType == GameLogType.Close ? LogType.Log : (LogType)logType;
    }

    /// <summary>One engine's active record, made with the creation defaults.</summary>
    internal sealed class State
    {
        public readonly Setting Setting = new();
    }
}
