namespace Engine;

/// <summary>Kinds of log lines, numbered so that a filter level lets through every kind numbered at most the level.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
