using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The built executable while it runs: its output captured line by line (standard output and error together), lines
/// waited for as they come, signals sent to it. In a window it runs under Xvfb when the environment has no display.
/// </summary>
internal sealed class ShellProcess : IDisposable
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(90);

    private readonly Process m_Process;
    private readonly List<string> m_Lines = [];
    private readonly List<string> m_OutputLines = [];
    private readonly List<string> m_ErrorLines = [];
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Seen)> m_Waits = [];

    private ShellProcess(ProcessStartInfo start)
    {
        m_Process = new Process { StartInfo = start };
        m_Process.OutputDataReceived += (_, e) => Add(e.Data, m_OutputLines);
        m_Process.ErrorDataReceived += (_, e) => Add(e.Data, m_ErrorLines);
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    /// <summary>The shell's own build output, where its build put the demo content beside it.</summary>
    public static string ShellDll
    {
        get
        {
            // tests/EndToEnd.Tests/bin/{Configuration}/{TargetFramework}/
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(ShellRun.RepositoryRoot, "src", "Shell", "bin", framework.Parent!.Name, framework.Name, "Shell.dll");
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_Lines)
            {
                return [.. m_Lines];
            }
        }
    }

    /// <summary>
    /// Starts the shell, or another program of its build output such as "Shell.Tools.dll"; <paramref name="environment"/>
    /// entries with a null value are removed from its environment.
    /// </summary>
    public static ShellProcess Start(bool window, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, string program = "Shell.dll")
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = "dotnet" };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        if (window && string.IsNullOrEmpty(start.Environment.TryGetValue("DISPLAY", out var display) ? display : null))
        {
            start.FileName = "xvfb-run";
            foreach (var argument in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.ArgumentList.Add(Path.Combine(Path.GetDirectoryName(ShellDll)!, program));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return new ShellProcess(start);
    }

    /// <summary>Starts a native executable, such as a published client, headless and without a shell or dotnet in between.</summary>
    public static ShellProcess StartExecutable(string path, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = path };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return new ShellProcess(start);
    }

    /// <summary>The first line (already printed or still to come) that matches; fails the test when the shell ends or the limit passes first.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Lines)
        {
            if (m_Lines.FirstOrDefault(match) is { } line)
            {
                return line;
            }

            m_Waits.Add((match, seen));
        }

        var ended = m_Process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, ended, Task.Delay(s_Limit));
        Assert.True(first == seen.Task, $"The awaited line never came ({(first == ended ? "the shell ended" : "time limit")}). Output:\n{string.Join('\n', Lines)}");
        return await seen.Task;
    }

    /// <summary>Sends a signal ("INT", "TERM") to the shell's process, as a terminal's Ctrl+C or a service manager does.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, m_Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Ends the shell's process and what it started, at once, as a crash or a power cut would.</summary>
    public void Kill() => m_Process.Kill(entireProcessTree: true);

    /// <summary>Waits for the end (killing the shell after the limit) and returns its exit code and every line.</summary>
    public async Task<ShellRun> WaitForExitAsync()
    {
        using var limit = new CancellationTokenSource(s_Limit);
        try
        {
            await m_Process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            m_Process.Kill(entireProcessTree: true);
            await m_Process.WaitForExitAsync();
            Add($"(killed after {s_Limit.TotalSeconds} s)", m_ErrorLines);
        }

        // The parameterless wait also drains the redirected output.
        m_Process.WaitForExit();
        lock (m_Lines)
        {
            return new ShellRun(m_Process.ExitCode, [.. m_Lines], [.. m_OutputLines], [.. m_ErrorLines]);
        }
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
        }

        m_Process.Dispose();
    }

    /// <param name="stream">The lines of the stream it came on: two streams read apart have no order between them.</param>
    private void Add(string? line, List<string> stream)
    {
        if (line == null)
        {
            return;
        }

        lock (m_Lines)
        {
            m_Lines.Add(line);
            stream.Add(line);
            for (var i = m_Waits.Count - 1; i >= 0; i--)
            {
                if (m_Waits[i].Match(line))
                {
                    m_Waits[i].Seen.TrySetResult(line);
                    m_Waits.RemoveAt(i);
                }
            }
        }
    }
}
