using System.Runtime.InteropServices;
using Diagnostics;
using Diagnostics.Panes;
using Engine;
using Engine.Desktop;
using Engine.Scenes;
using Launcher.Launch;
using Platform.Content;
using Platform.CrashReporting;
using Platform.Host;
using Platform.Settings;
using Shell.Releases;

namespace Shell;

/// <summary>Start-up: display check, folders, host, settings overrides, crash reporting, backend, start scene, then the frame loop.</summary>
internal static class Boot
{
    /// <summary>The scene opened when the command line names none, relative to the packaged folder.</summary>
    public const string DefaultScene = "Scenes/Launch.json";

    /// <summary>The packaged text a release gives the window's title in, and its packaged icon.</summary>
    private const string TitleResource = "title.txt";

    private const string IconResource = "icon.png";

    public static int Run(ShellOptions options)
    {
        // Before any work: a run that cannot open its window says so at once, not after building and serving content.
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Log.Error("Shell : " + noDisplay);
            return 3;
        }

        using var signals = new StopSignals();
        if (!ApplyFolders(options) || !SettingOverrides.Set(options.SettingOverrides))
        {
            return 2;
        }

        if (!ShellRelease.Start(Application.DataFolder))
        {
            return 0;
        }

        // The window opens on the main thread while the rest of the start goes on beside it: the packaged settings are
        // read, the host connects and the development CDN builds or checks its content. The log is captured from here,
        // so the overlay, built once the settings allow it, still shows every line.
        var capture = new LogCapture();
        Log.AddSink(capture);
        using var stopStart = CancellationTokenSource.CreateLinkedTokenSource(signals.Token);
        var packaged = Task.Run(() => PackagedSetting.Read(out _));
        var hosting = Task.Run(() => TryInstallHost(options.Host));
        var starting = DevelopmentServices.Start(options, () => hosting.GetAwaiter().GetResult() ? HostActivity.Current.QueryChannel() : null, stopStart.Token);
        // The CDN's packaged folder is a copy of this one with its own settings and content, so the start scene is read
        // from here, beside the window as well, with its types and their members looked up.
        var scenePath = options.ScenePath ?? Path.Combine(Application.PackagedResourcesPath, DefaultScene);
        var reading = Task.Run(() =>
        {
            var document = SceneDocument.Load(scenePath);
            document?.Prepare();
            return document;
        });
        // The launcher waits for the CDN itself, in its settings stage, so a window shows the launcher's first frames
        // while the CDN starts. Any other scene, and a run without a window, starts once the CDN is ready.
        var beside = starting != null && options.ScenePath == null && !options.Headless;
        // The packaged log filter holds from the first line on, so a shipped client's console shows what its settings let
        // through (a missing or unreadable document is the launcher's to report).
        var packagedSetting = packaged.GetAwaiter().GetResult();
        if (packagedSetting != null)
        {
            GameSetting.ApplyLogFilter(packagedSetting.logType);
        }

        using var stopRun = CancellationTokenSource.CreateLinkedTokenSource(signals.Token);
        var backend = CreateBackend(options, countScreenshotFromReady: beside, stopRun, out var cue);
        using var cueWatch = cue;
        var prepared = hosting.GetAwaiter().GetResult() && InstallDiagnostics(options.Diagnostics, packagedSetting?.diagnostics == true, capture);
        CrashReporter.Settings = new CrashReportSettings(options.CrashEndpoint, options.CrashAppId);
        ContentReferences.Install();
        var document = reading.GetAwaiter().GetResult();
        if (backend == null || !prepared || signals.Received != null)
        {
            stopStart.Cancel();
        }

        var cdn = beside && !stopStart.IsCancellationRequested ? null : starting?.GetAwaiter().GetResult();
        DevelopmentServices.UsePackagedFolderOf(cdn);
        if (backend == null || !prepared || signals.Received != null || (cdn == null && !beside && options.DevCdn != null))
        {
            backend?.Shutdown();
            cdn?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return signals.Received is { } early ? Stopped(signals, early) : backend == null && prepared ? 3 : 2;
        }

        EngineLoop.Backend = backend;
        Screen.SafeAreaInsets = options.SafeAreaInsets;
        try
        {
            if (document == null)
            {
                return 1;
            }

            var ready = new TaskCompletionSource();
            SceneManager.LoadScene(document);
            if (beside && SceneManager.FindFirst<Launch>() is { } launch)
            {
                launch.PackagedFolderReady = ready.Task;
            }

            StartupClock.Install();
            var clock = new StopwatchFrameClock();
            if (beside)
            {
                // Frames shown while the CDN starts count toward neither --frames nor the screenshot's frame.
                EngineLoop.Run(clock, _ => !starting!.IsCompleted, stopRun.Token);
                if (starting!.IsCompleted)
                {
                    cdn = starting.GetAwaiter().GetResult();
                    if (cdn == null)
                    {
                        return signals.Received is { } stopped ? Stopped(signals, stopped) : 2;
                    }

                    DevelopmentServices.UsePackagedFolderOf(cdn);
                    ready.SetResult();
                    if (options.ScreenshotAfter == null)
                    {
                        (backend as DesktopBackend)?.StartScreenshotCount();
                    }
                }
            }

            EngineLoop.Run(clock, options.Frames, stopRun.Token);
            if (cue is { WasMissed: true } && signals.Received == null)
            {
                Log.Error($"Shell : no log line started with '{options.ScreenshotAfter}' within {options.ScreenshotWaitSeconds} s (--screenshot-wait); no screenshot was saved.");
                return 1;
            }

            return signals.Received is { } signal ? Stopped(signals, signal) : 0;
        }
        finally
        {
            // The window's close button, a signal and the end of --frames all leave the same way: the scenes close
            // (stages and downloads stop, their partial files stay for the next run), then the window and the server,
            // which a run that ends while it still starts stops first.
            SceneManager.UnloadAll();
            ContentSystem.Current.StopDownloads().Wait(TimeSpan.FromSeconds(2));
            CrashReporter.Stop();
            EngineLoop.Backend.Shutdown();
            if (cdn == null && starting != null)
            {
                stopStart.Cancel();
                cdn = starting.GetAwaiter().GetResult();
            }

            cdn?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Stopped(StopSignals signals, PosixSignal signal)
    {
        Log.Info($"Shell : {StopSignals.Describe(signal)} received, stopping.");
        return signals.ExitCode;
    }

    /// <summary>
    /// Installs the diagnostics overlay on <paramref name="capture"/> when the packaged settings allow it, open on a tab
    /// when the command line names one ("" for the first); a request the settings refuse is one warning, a tab that does
    /// not exist one error.
    /// </summary>
    private static bool InstallDiagnostics(string? openAt, bool allowed, LogCapture capture)
    {
        if (!allowed)
        {
            Log.RemoveSink(capture);
            if (openAt != null)
            {
                Log.Warning($"Shell : --diagnostics is ignored: the packaged {Setting.FileNameWithExt} does not set \"diagnostics\": true.");
            }

            return true;
        }

        var overlay = DiagnosticsOverlay.Install(new DiagnosticsOptions
        {
            Capture = capture,
            Environment =
            [
                new EnvironmentLine("application version", () => GameSetting.Setting.appVersionLabel),
                new EnvironmentLine("content version", () => GameSetting.Setting.resVersionLabel),
                new EnvironmentLine("launch stages", () => LaunchTimeline.Describe("\n")),
            ],
        });
        if (openAt == null)
        {
            return true;
        }

        if (openAt.Length > 0 && !overlay.Show(openAt))
        {
            Log.Error($"Shell : --diagnostics '{openAt}' is not a tab of the overlay: {string.Join(", ", overlay.Panes.Select(pane => pane.Title))}.");
            return false;
        }

        overlay.Open();
        return true;
    }

    /// <summary>Connects the host the command line names; a named host that cannot be reached stops the start.</summary>
    internal static bool TryInstallHost(HostChoice host)
    {
        const int ConnectSeconds = 5;
        var activity = host.Kind switch
        {
            HostKind.File => (IHostActivity?)DevelopmentHost.Load(host.Target),
            HostKind.External => ExternalHost.Connect(host.Target, TimeSpan.FromSeconds(ConnectSeconds)),
            _ => null,
        };
        if (activity == null && host.Kind != HostKind.None)
        {
            return false;
        }

        HostActivity.Install(ShellRelease.Around(activity));
        return true;
    }

    private static bool ApplyFolders(ShellOptions options)
    {
        if (options.PackagedDir != null)
        {
            if (!Directory.Exists(options.PackagedDir))
            {
                Log.Error($"Shell : packaged folder '{options.PackagedDir}' does not exist.");
                return false;
            }

            Application.PackagedResourcesPath = options.PackagedDir;
        }

        if (options.DataDir != null)
        {
            Application.DataFolder = options.DataDir;
        }

        try
        {
            Directory.CreateDirectory(Application.DataFolder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shell : cannot create the data folder '{Application.DataFolder}': {exception.Message}");
            return false;
        }

        return true;
    }

    /// <summary>Game pads the window library does not know, one entry a line in the controller database format, in the packaged folder.</summary>
    public const string PadMappingsFile = "pad-mappings.txt";

    /// <summary>
    /// The window unless <c>--headless</c>, its screenshot frame counted from a moment the caller names when
    /// <paramref name="countScreenshotFromReady"/>, or from the line --screenshot-after names, which <paramref name="cue"/>
    /// watches for (cancelling <paramref name="stopRun"/> should it not come); null (after one line saying why) when no
    /// window can open.
    /// </summary>
    private static IFrameBackend? CreateBackend(ShellOptions options, bool countScreenshotFromReady, CancellationTokenSource stopRun, out ScreenshotCue? cue)
    {
        cue = null;
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
            {
                Log.Warning("Shell : --screenshot needs the window; a headless run draws nothing.");
            }

            return new HeadlessBackend();
        }

        var window = DesktopBackend.Open(
            new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = options.Title.Length > 0 ? options.Title : Application.LoadText(TitleResource)?.Trim() is { Length: > 0 } title ? title : DesktopOptions.DefaultTitle,
                IconPath = Path.Combine(Application.PackagedResourcesPath, IconResource),
                FontPath = options.FontPath,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotFrame,
                ScreenshotCountWaits = options.ScreenshotAfter != null || countScreenshotFromReady,
                PadMappingsPath = File.Exists(Path.Combine(Application.PackagedResourcesPath, PadMappingsFile)) ? Path.Combine(Application.PackagedResourcesPath, PadMappingsFile) : null,
            },
            out var problem);
        if (window == null)
        {
            Log.Error("Shell : " + problem);
        }
        else if (options.ScreenshotAfter is { } marker && options.ScreenshotPath != null)
        {
            cue = new ScreenshotCue(marker, TimeSpan.FromSeconds(options.ScreenshotWaitSeconds), window.StartScreenshotCount, stopRun);
            Log.AddSink(cue);
        }

        return window;
    }
}
