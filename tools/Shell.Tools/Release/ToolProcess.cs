using System.Diagnostics;
using System.Text;

namespace Shell.Tools.Release;

/// <summary>Runs a build or packaging tool; its output is shown only when it fails, as the last lines of what it said.</summary>
internal static class ToolProcess
{
    private const int ShownLines = 30;

    public static void Run(string workingFolder, string file, IEnumerable<string> args, CancellationToken stop)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // A release run from a build or a test (dotnet run, dotnet test) would steer the nested build with their settings.
        foreach (var name in start.Environment.Keys.Where(name => name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }

        // The tools print in colour and ask for updates on a terminal; neither helps in a captured log.
        start.Environment["NO_COLOR"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var output = new Queue<string>();
        void Keep(object sender, DataReceivedEventArgs line)
        {
            if (line.Data == null)
            {
                return;
            }

            lock (output)
            {
                output.Enqueue(line.Data);
                if (output.Count > ShownLines)
                {
                    output.Dequeue();
                }
            }
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += Keep;
        process.ErrorDataReceived += Keep;
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            throw new ReleaseException($"cannot run {file}: {exception.Message}");
        }

        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using (stop.Register(() => process.Kill(entireProcessTree: true)))
        {
            process.WaitForExit();
        }

        stop.ThrowIfCancellationRequested();
        if (process.ExitCode != 0)
        {
            var said = new StringBuilder();
            lock (output)
            {
                foreach (var line in output)
                {
                    said.Append("\n  ").Append(line);
                }
            }

            throw new ReleaseException($"{Path.GetFileName(file)} {string.Join(' ', start.ArgumentList.Take(2))} failed with exit code {process.ExitCode}:{said}");
        }
    }
}
