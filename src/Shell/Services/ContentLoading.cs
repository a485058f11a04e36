using Platform.Content;

namespace Shell.Services;

/// <summary>The content system behind the scenes' content references; at the stop its downloads end, their partial files kept for the next run.</summary>
internal sealed class ContentLoading : IShellService
{
    public int? Start(ShellRun run)
    {
        ContentReferences.Install();
        return null;
    }

    public void Stop() => ContentSystem.Current.StopDownloads().Wait(TimeSpan.FromSeconds(2));
}
