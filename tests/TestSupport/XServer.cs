using System.Diagnostics;

namespace TestSupport;

/// <summary>An Xvfb server on a display of its own, so that the input the test sends reaches only its window.</summary>
public sealed class XServer : IDisposable
{
    private readonly Process m_Server;

    private XServer(Process server, string display)
    {
        m_Server = server;
        Display = display;
    }

    public string Display { get; }

    public static XServer Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        var server = Process.Start(start)!;

        // With -displayfd the server writes its display number once it accepts connections.
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        return new XServer(server, ":" + number?.Trim());
    }

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string XDoTool(params string[] arguments) => TestSupport.XDoTool.RunOn(Display, arguments).Trim();

    public void Dispose()
    {
        m_Server.Kill();
        m_Server.WaitForExit(5000);
        m_Server.Dispose();
    }
}
