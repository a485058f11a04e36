using System.Diagnostics;
using Spectre.Console;

namespace Shell.Tools.Content;

/// <summary>Shows long work (a build, a publish): a bar with bytes and speed on a terminal; elsewhere (a log, a CI job) a line every few seconds.</summary>
internal static class ProgressDisplay
{
    private static readonly TimeSpan s_LineInterval = TimeSpan.FromSeconds(3);

    public static async Task<T> RunAsync<T>(string work, Stopwatch watch, Func<IProgress<ContentBuildProgress>, Task<T>> run)
    {
        if (Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
        {
            return await run(new ProgressLines(Console.Out, () => watch.Elapsed, s_LineInterval, work));
        }

        return await AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new DownloadedColumn(), new TransferSpeedColumn(), new RemainingTimeColumn())
            .StartAsync(context => run(new Bar(context.AddTask(work))));
    }

    /// <summary>Reports steps synchronously (a <see cref="System.Progress{T}"/> would post them after the bar ends).</summary>
    private sealed class Bar(ProgressTask task) : IProgress<ContentBuildProgress>
    {
        public void Report(ContentBuildProgress value)
        {
            task.MaxValue = Math.Max(1, value.Total);
            task.Value = value.Done;
            task.Description = value.Step;
        }
    }
}
