namespace Platform.Settings;

/// <summary>Log filter of the settings, numbered like the engine's log kinds; Close switches the log off.</summary>
public enum GameLogType
{
    Close = -1,
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
