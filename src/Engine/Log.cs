using System.Collections.Immutable;

namespace Engine;

/// <summary>The engine's log: safe from any thread; sinks are swapped as an immutable array so writers never lock.</summary>
public static class Log
{
    private static State Now => EngineContext.Current.Log;

    /// <summary>Off switch: when false nothing reaches any sink.</summary>
    public static bool Enabled
    {
        get => Now.Enabled;
        set => Now.Enabled = value;
    }

    /// <summary>A kind numbered at most this level passes. Exception (4) lets everything through.</summary>
    public static LogType FilterLevel
    {
        get => Now.FilterLevel;
        set => Now.FilterLevel = value;
    }

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref Now.Sinks, a => a.Add(sink));

    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref Now.Sinks, a => a.Remove(sink));

    /// <summary>Replaces every sink; used at boot and by tests.</summary>
    public static void SetSinks(params ILogSink[] sinks) => Now.Sinks = [.. sinks];

    public static bool IsLogTypeAllowed(LogType type) => Now.Allows(type);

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
        var state = Now;
        if (!state.Allows(type))
        {
            return;
        }

        foreach (var sink in state.Sinks)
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

    /// <summary>One engine's sinks, switch and filter.</summary>
    internal sealed class State
    {
        public ImmutableArray<ILogSink> Sinks = [new ConsoleLogSink()];
        public bool Enabled = true;
        public LogType FilterLevel = LogType.Exception;

        public bool Allows(LogType type) => Enabled && type <= FilterLevel;
    }
}
