using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>
/// A display for window tests: an Xvfb server of our own on a free display number, stopped again when the tests end,
/// so that windows of other test runs on a shared display cannot cover ours and catch the synthetic input. Without
/// Xvfb the display the tests run under is used.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? m_Server;

    public VirtualScreen()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            m_Server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            if (DisplayCheck.Problem() == null)
            {
                return;
            }

            throw new InvalidOperationException("Window tests need a display or Xvfb (apt-get install xvfb).", exception);
        }

        // With -displayfd the server writes its display number once it accepts connections.
        var line = m_Server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        var display = ":" + line?.Trim();
        // The window library reads the native environment, which the managed one does not write through to.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = SetNativeEnvironment("DISPLAY", display, 1);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    public void Dispose()
    {
        if (m_Server is { HasExited: false })
        {
            m_Server.Kill();
            m_Server.WaitForExit(5000);
        }

        m_Server?.Dispose();
    }
}

/// <summary>One window for the whole collection: the window library keeps one per process.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly VirtualScreen m_Screen = new();

    public WindowFixture()
    {
        Backend = DesktopBackend.Open(new DesktopOptions { Width = 640, Height = 360, Title = "Window tests" }, out var problem)
                  ?? throw new InvalidOperationException(problem);
    }

    public DesktopBackend Backend { get; }

    public void Dispose()
    {
        Backend.Shutdown();
        m_Screen.Dispose();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}
