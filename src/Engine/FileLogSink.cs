/*
 * Appends log lines to a file, each stamped with UTC time and kind, under one lock so that
 * concurrent writers cannot interleave.
 */
namespace Engine;

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly Lock m_Lock = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Append keeps existing lines, and AutoFlush pushes each line out without waiting for
        // Dispose.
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
