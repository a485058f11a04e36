using System.CommandLine;

namespace Shell;

/// <summary>
/// The command line. Each option is a field here, read into a property in <see cref="Read"/>; a new option is one
/// field, one property and one line in <see cref="Read"/>.
/// </summary>
internal sealed class ShellOptions
{
    private static readonly Option<bool> s_Headless = new("--headless") { Description = "Run without a window (no input, no drawing)." };

    private static readonly Option<int> s_Frames = new("--frames")
    {
        Description = "Stop after this many frames (default: run until the application quits).",
        DefaultValueFactory = _ => -1,
    };

    private static readonly Option<FileInfo?> s_Scene = new("--scene") { Description = "Scene document to open (default: the packaged start scene)." };

    private static readonly Option<DirectoryInfo?> s_DataDir = new("--data-dir") { Description = "Persistent data folder (downloads, caches, saved state)." };

    private static readonly Option<DirectoryInfo?> s_PackagedDir = new("--packaged-dir") { Description = "Folder of the packaged resources (settings, scenes, content)." };

    private static readonly Option<string> s_Host = new("--host")
    {
        Description = "Host application: none, dev:FILE (development host file) or tcp:ADDRESS (external host on loopback, e.g. tcp:127.0.0.1:7800).",
        DefaultValueFactory = _ => "none",
    };

    private static readonly Option<string[]> s_Settings = new("--setting")
    {
        Description = "Development override of a packaged settings member, MEMBER=VALUE (repeatable), e.g. --setting cdnUrl=http://127.0.0.1:8600.",
        AllowMultipleArgumentsPerToken = false,
    };

    private static readonly Option<string?> s_CrashEndpoint = new("--crash-endpoint")
    {
        Description = "Crash-report endpoint: the service's base URL with its project path (default: $SHELL_CRASH_ENDPOINT; none turns reports off).",
    };

    private static readonly Option<string?> s_CrashAppId = new("--crash-app-id")
    {
        Description = "Application identifier issued by the crash-report service (default: $SHELL_CRASH_APP_ID).",
    };

    public bool Headless { get; init; }

    /// <summary>Frames to run; negative runs until quit.</summary>
    public int Frames { get; init; } = -1;

    public string? ScenePath { get; init; }

    public string? DataDir { get; init; }

    public string? PackagedDir { get; init; }

    /// <summary>"none", "dev:FILE" or "tcp:ADDRESS".</summary>
    public string Host { get; init; } = "none";

    public IReadOnlyList<string> SettingOverrides { get; init; } = [];

    public string? CrashEndpoint { get; init; }

    public string? CrashAppId { get; init; }

    /// <summary>The root command with every option; <paramref name="run"/> gets the parsed options and returns the exit code.</summary>
    public static RootCommand CreateCommand(Func<ShellOptions, int> run)
    {
        var command = new RootCommand("Game client shell: boots the engine and opens the start scene.")
        {
            s_Headless,
            s_Frames,
            s_Scene,
            s_DataDir,
            s_PackagedDir,
            s_Host,
            s_Settings,
            s_CrashEndpoint,
            s_CrashAppId,
        };
        s_Frames.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < -1)
            {
                result.AddError("--frames must be 0 or more.");
            }
        });
        command.SetAction(parsed => run(Read(parsed)));
        return command;
    }

    private static ShellOptions Read(ParseResult parsed) => new()
    {
        Headless = parsed.GetValue(s_Headless),
        Frames = parsed.GetValue(s_Frames),
        ScenePath = parsed.GetValue(s_Scene)?.FullName,
        DataDir = parsed.GetValue(s_DataDir)?.FullName,
        PackagedDir = parsed.GetValue(s_PackagedDir)?.FullName,
        Host = parsed.GetValue(s_Host) ?? "none",
        SettingOverrides = parsed.GetValue(s_Settings) ?? [],
        CrashEndpoint = parsed.GetValue(s_CrashEndpoint) ?? Environment.GetEnvironmentVariable("SHELL_CRASH_ENDPOINT"),
        CrashAppId = parsed.GetValue(s_CrashAppId) ?? Environment.GetEnvironmentVariable("SHELL_CRASH_APP_ID"),
    };
}
