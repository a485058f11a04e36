using System.Collections.Immutable;

namespace Engine;

/// <summary>The engine's log: safe from any thread; sinks are swapped as an immutable array so writers never lock.</summary>
public static class Log
{
    private static ImmutableArray<ILogSink> s_Sinks = [new ConsoleLogSink()];

    /// <summary>Off switch: when false nothing reaches any sink.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>A kind numbered at most this level passes. Exception (4) lets everything through.</summary>
    public static LogType FilterLevel { get; set; } = LogType.Exception;

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref s_Sinks, a => a.Add(sink));

    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref s_Sinks, a => a.Remove(sink));

    /// <summary>Replaces every sink; used at boot and by tests.</summary>
    public static void SetSinks(params ILogSink[] sinks) => s_Sinks = [.. sinks];

    /// <summary>Back to on and letting everything through; the sinks are left as they are.</summary>
    internal static void Reset()
    {
        Enabled = true;
        FilterLevel = LogType.Exception;
    }

    public static bool IsLogTypeAllowed(LogType type) => Enabled && type <= FilterLevel;

    public static void Info(string message) => Write(LogType.Log, message);

    public static void Warning(string message) => Write(LogType.Warning, message);

    public static void Error(string message) => Write(LogType.Error, message);

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Write(LogType.Assert, message);
        }
    }

    public static void Exception(Exception exception) => Write(LogType.Exception, exception.ToString());

    public static void Write(LogType type, string message)
    {
        if (!IsLogTypeAllowed(type))
        {
            return;
        }

        foreach (var sink in s_Sinks)
        {
            try
            {
                sink.Write(type, message);
            }
            catch
            {
                // A failing sink must not take the caller down with it.
            }
        }
    }
}
