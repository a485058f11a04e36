using System.Collections.Immutable;

namespace Engine;

/// <summary>A sink receives every line that passes the switch and the filter.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}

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

public sealed class ConsoleLogSink : ILogSink
{
    private static readonly Lock s_Lock = new();

    public void Write(LogType type, string message)
    {
        var writer = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
        lock (s_Lock)
        {
            writer.WriteLine(type == LogType.Log ? message : $"[{type}] {message}");
        }
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly Lock m_Lock = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        m_Writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogType type, string message)
    {
        lock (m_Lock)
        {
            m_Writer.WriteLine($"{DateTime.UtcNow:O} [{type}] {message}");
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Writer.Dispose();
        }
    }
}

/// <summary>Keeps every line in memory so tests can assert on exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock m_Lock = new();
    private readonly List<(LogType Type, string Message)> m_Lines = [];

    public void Write(LogType type, string message)
    {
        lock (m_Lock)
        {
            m_Lines.Add((type, message));
        }
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Lines];
            }
        }
    }

    public IReadOnlyList<string> Messages(LogType type) => [.. Lines.Where(l => l.Type == type).Select(l => l.Message)];

    public IReadOnlyList<string> Errors => Messages(LogType.Error);

    public IReadOnlyList<string> Warnings => Messages(LogType.Warning);

    public IReadOnlyList<string> Infos => Messages(LogType.Log);

    public void Clear()
    {
        lock (m_Lock)
        {
            m_Lines.Clear();
        }
    }
}
