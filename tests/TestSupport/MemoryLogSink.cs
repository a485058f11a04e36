/*
 * Collects log lines under one lock, so threads can write while a test reads; the filtered views
 * all start from the copy Lines takes.
 */
using Engine;

namespace TestSupport;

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
                // Copied while the lock is held, so a later Write or Clear cannot change the list
                // a caller is enumerating.
                return [.. m_Lines];
            }
        }
    }

    /// <summary>
    /// Keeps write order; when no line has this type the list is empty, not null.
    /// </summary>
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
