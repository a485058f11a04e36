namespace EndToEnd.Tests;

/// <summary>
/// One run of the built executable, as the README's run command starts it, in a window (under Xvfb when the
/// environment has no display), with its output captured line by line: <see cref="Lines"/> in the order they were read,
/// which holds within each stream but not between them, and each stream's lines apart.
/// </summary>
internal sealed record ShellRun(int ExitCode, IReadOnlyList<string> Lines, IReadOnlyList<string> OutputLines, IReadOnlyList<string> ErrorLines)
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static async Task<ShellRun> StartAsync(params string[] arguments)
    {
        using var shell = ShellProcess.Start(window: true, arguments);
        return await shell.WaitForExitAsync();
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Where <paramref name="line"/> first appears; fails the test, showing the output, when it never does.</summary>
    public int IndexOf(string line)
    {
        var index = Lines.ToList().IndexOf(line);
        Assert.True(index >= 0, $"\"{line}\" was not logged. Output:\n{Output}");
        return index;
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
