using Engine;

namespace Diagnostics;

/// <summary>The three levels the console filters by; asserts and exceptions count as errors.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One captured line: its level, text, the frame it was written in, and its number in the whole capture.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame, long Sequence);

/// <summary>
/// Keeps the newest log lines in a ring, safe from any thread. Capturing costs a lock and one slot per line and
/// nothing per frame; the console reads the ring only while it is shown.
/// </summary>
public sealed class LogCapture : ILogSink
{
    public const int DefaultCapacity = 2000;

    private readonly Lock m_Lock = new();
    private readonly LogEntry[] m_Entries;
    private readonly int[] m_Counts = new int[3];
    private int m_First;
    private int m_Count;
    private long m_NextSequence;

    public LogCapture(int capacity = DefaultCapacity)
    {
        m_Entries = new LogEntry[Math.Max(1, capacity)];
    }

    /// <summary>Lines captured so far, kept or not; a reader that saw this number has seen everything before it.</summary>
    public long Written => Interlocked.Read(ref m_NextSequence);

    /// <summary>Error lines captured so far; read without the lock, once a frame, by the badge.</summary>
    public int ErrorCount => Volatile.Read(ref m_Counts[(int)LogLevel.Error]);

    /// <summary>Lines of the level captured so far, including those the ring no longer keeps.</summary>
    public int CountOf(LogLevel level)
    {
        lock (m_Lock)
        {
            return m_Counts[(int)level];
        }
    }

    public static LogLevel LevelOf(LogType type) => type switch
    {
        LogType.Log => LogLevel.Info,
        LogType.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    public void Write(LogType type, string message)
    {
        var level = LevelOf(type);
        lock (m_Lock)
        {
            var entry = new LogEntry(level, message, Time.FrameCount, m_NextSequence);
            if (m_Count < m_Entries.Length)
            {
                m_Entries[(m_First + m_Count++) % m_Entries.Length] = entry;
            }
            else
            {
                m_Entries[m_First] = entry;
                m_First = (m_First + 1) % m_Entries.Length;
            }

            m_Counts[(int)level]++;
            Interlocked.Increment(ref m_NextSequence);
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every kept line, oldest first, under the capture's lock.</summary>
    public void Visit<TVisitor>(ref TVisitor visit)
        where TVisitor : struct, ILogVisitor
    {
        lock (m_Lock)
        {
            for (var i = 0; i < m_Count; i++)
            {
                visit.Visit(in m_Entries[(m_First + i) % m_Entries.Length]);
            }
        }
    }

    /// <summary>The kept line with this sequence number, if the ring still has it.</summary>
    public bool TryGet(long sequence, out LogEntry entry)
    {
        lock (m_Lock)
        {
            var oldest = m_NextSequence - m_Count;
            if (sequence >= oldest && sequence < m_NextSequence)
            {
                entry = m_Entries[(m_First + (int)(sequence - oldest)) % m_Entries.Length];
                return true;
            }
        }

        entry = default;
        return false;
    }
}

/// <summary>What <see cref="LogCapture.Visit{TVisitor}"/> calls per line; a struct, so a walk allocates nothing.</summary>
public interface ILogVisitor
{
    void Visit(in LogEntry entry);
}
