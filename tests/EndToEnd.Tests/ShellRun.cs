using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// One run of the built executable, as the README's run command starts it, in a window (under Xvfb when the
/// environment has no display), with its output captured line by line.
/// </summary>
internal sealed record ShellRun(int ExitCode, IReadOnlyList<string> Lines)
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(90);

    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The shell's own build output, where its build put the demo content beside it.</summary>
    public static string ShellDll
    {
        get
        {
            // tests/EndToEnd.Tests/bin/{Configuration}/{TargetFramework}/
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(RepositoryRoot, "src", "Shell", "bin", framework.Parent!.Name, framework.Name, "Shell.dll");
        }
    }

    public static async Task<ShellRun> StartAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var argument in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }

        start.ArgumentList.Add(ShellDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var lines = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Add(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(lines, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(s_Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Add(lines, $"(killed after {s_Limit.TotalSeconds} s)");
        }

        process.WaitForExit();
        lock (lines)
        {
            return new ShellRun(process.ExitCode, [.. lines]);
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Where <paramref name="line"/> first appears; fails the test, showing the output, when it never does.</summary>
    public int IndexOf(string line)
    {
        var index = Lines.ToList().IndexOf(line);
        Assert.True(index >= 0, $"\"{line}\" was not logged. Output:\n{Output}");
        return index;
    }

    private static void Add(List<string> lines, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }

    private static string FindRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("The repository root (Shell.slnx) is not above " + AppContext.BaseDirectory);
    }
}
