using System.Diagnostics;

namespace TestSupport;

/// <summary>The X server driven as a person would (xdotool): pointer, keys and window lookups of the real window under Xvfb.</summary>
public static class XDoTool
{
    /// <summary>Runs xdotool with <paramref name="arguments"/> and returns what it printed; fails the test when it fails.</summary>
    public static string Run(params string[] arguments) => RunOn(null, arguments);

    /// <summary>Runs xdotool on the X display <paramref name="display"/> (null: the environment's), as <see cref="Run"/>.</summary>
    public static string RunOn(string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
