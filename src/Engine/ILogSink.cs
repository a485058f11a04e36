namespace Engine;

/// <summary>A sink receives every line that passes the switch and the filter.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}
