/*
 * Writes log messages to the console, problems to standard error, with one lock across both
 * streams so concurrent messages take turns.
 */
namespace Engine;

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
