/*
 * Runs the launcher through its stages on simulated frames, against a local content server, and
 * checks the log lines, the stage records, the retry dialog and the scene it ends in. Each test
 * first calls StartAsync, which builds the content and the rig and writes the settings; it then
 * opens the launcher and lets RunUntil pump frames until a condition holds. Failures come from
 * incomplete content, server faults or custom routes, and all of these must be in place before the
 * stage they are meant for. The helpers and DisposeAsync read m_Rig and m_Content, which have no
 * value until StartAsync has run.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Scenes;
using Launcher.Launch;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Content;
using Shell.Tools.Serve;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// xUnit creates a new instance for each test case, so the fields below are not carried from one
/// case to the next.
/// </summary>
[EngineThread]
public sealed class ContentStagesTests : IAsyncLifetime
{
    /// <summary>
    /// The last segment is the same 12 that StartAsync passes to TestContent.Build and that appears
    /// in catalog_12.json; change them together.
    /// </summary>
    private const string RemotePath = "demo/cn/mobile/Android/12";

    /// <summary>
    /// Entered in a field initializer, so the engine context already exists when StartAsync hands
    /// it to the rig.
    /// </summary>
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private UpdateRig m_Rig = null!;
    private TestContent m_Content = null!;

    /// <summary>
    /// Nothing is set up here because each test calls StartAsync itself, with its own label,
    /// missing keys and routes.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The rig was started on the engine context, so it goes first and the context last.
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    private UILaunch Panel => m_Rig.Launch.UILaunch;

    private bool RetryShown => Panel.UIRetry.SceneObject.ActiveSelf;

    /// <summary>
    /// The content is built before the caller's configure runs, so routes added there can use
    /// m_Content. m_Rig is still null at that moment, since UpdateRig.StartAsync has not returned;
    /// that is why the callback gets the rig as an argument.
    /// </summary>
    private async Task StartAsync(string label = "default", string[]? without = null, Action<UpdateRig, DevCdnServerOptions>? configure = null)
    {
        m_Rig = await UpdateRig.StartAsync(m_Engine, configure: (rig, options) =>
        {
            m_Content = TestContent.Build(rig, RemotePath, 12, label, without ?? []);
            configure?.Invoke(rig, options);
        });
        // Writes default local and remote settings. A test that needs others writes them again
        // before it opens the launcher.
        m_Rig.WriteSettings(m_Rig.Settings(), m_Rig.Settings());
    }

    /// <summary>
    /// True only when the component type resolves from the loaded code assembly and a root object
    /// of the scene "Game" carries it. An unresolved type gives false, and components on child
    /// objects are not looked at.
    /// </summary>
    private bool InGameScene() => Type.GetType($"{m_Content.ComponentType}, {m_Content.AssemblyName}") is { } type
        && SceneManager.LoadedScenes.Any(scene => scene.Name == "Game" && scene.RootObjects.Any(root => root.GetComponent(type) != null));

    /// <summary>
    /// Drops four groups of lines so that the rest can be compared as an exact sequence. The
    /// download status repeats with the polls, and InitializeGameSetting is filtered too, so a full
    /// run starts here with InitializeContents.
    /// </summary>
    private IEnumerable<string> StageLines() => m_Rig.Lines.Lines
        .Select(line => line.Message)
        .Where(line => !line.StartsWith("DownloadDependenciesAsync Status:", StringComparison.Ordinal) && !line.StartsWith("InitializeGameSetting", StringComparison.Ordinal)
            && !line.StartsWith("CrashReporter", StringComparison.Ordinal) && !line.StartsWith("ContentSystem", StringComparison.Ordinal));

    /// <summary>Stage times on the frames' own clock, so that each stage's seconds are its frames times the frame time.</summary>
    private sealed class FrameTimeClock : IFrameClock
    {
        public double Seconds => Time.UnscaledTimeSinceStart;
    }

    [Fact]
    public async Task TheStagesRunInOrderToTheGameSceneWhoseComponentsComeFromTheLoadedCode()
    {
        // The download stage reports success only when a poll saw all bytes (else it measures again). The bundles are
        // held and then let land between two frames, so they cannot land after one frame's poll and complete in its pump.
        var held = 0;
        // Continuations run asynchronously, so SetResult does not run the waiting request handlers
        // inline on the test's thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Every bundle request is counted and then held until the release. An aborted request
        // cancels its wait, so a handler does not hang when the test ends early.
        await StartAsync(configure: (rig, options) => options.Routes.Add(endpoints => endpoints.MapGet($"/{RemotePath}/{{name}}.bundle", async (string name, HttpContext context) =>
        {
            Interlocked.Increment(ref held);
            await release.Task.WaitAsync(context.RequestAborted);
            return Results.File(Path.Combine(m_Content.Result.RemoteFolder, name + ".bundle"), "application/octet-stream", enableRangeProcessing: true);
        })));
        // Set before the launcher opens, so that the first stage is timed on this clock as well.
        LaunchTimeline.Clock = new FrameTimeClock();
        m_Rig.Open();

        // No more requests than the concurrency limit can be held at once. With, say, 6 bundles
        // and a limit of 4, the count stops at 4 and waiting for 6 would never end.
        var bundles = Math.Min(m_Content.Result.Catalog.Bundles.Count, ContentSettings.DefaultMaxConcurrentDownloads);
        Assert.True(m_Rig.RunUntil(() => Volatile.Read(ref held) == bundles), string.Join("\n", StageLines()));
        release.SetResult();
        var downloads = new List<DownloadInfo>();
        // This wait pumps no frames, unlike RunUntil, so the launcher cannot poll while the
        // bundles land. An empty list means that no download is left; a timeout makes SpinUntil
        // return false and fails the test.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                ContentSystem.Current.GetDownloads(downloads);
                return downloads.Count == 0;
            },
            TimeSpan.FromSeconds(10)));
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", StageLines()));

        // Nothing is cached yet, so the size stage must report the sum of all bundles in the
        // catalog.
        var size = m_Content.Result.Catalog.Bundles.Sum(bundle => bundle.Size);
        var metadataName = m_Content.Result.Catalog.Entries.Single(e => e.Key == TestContent.MetadataKey).Path;
        // The order is exact. Most stages log Succeeded before End, but the download logs End
        // first, so a changed log order in the launcher fails here. The counts go from 0/1 to 1/1
        // because the content has one metadata and one code reference.
        Assert.Equal(
        [
            "InitializeContents Begin", "InitializeContents Complete", "InitializeContents Succeeded", "InitializeContents End",
            "GetDownloadSizeAsync Begin", $"GetDownloadSizeAsync Succeeded: Size={size}", "GetDownloadSizeAsync End",
            "DownloadDependenciesAsync Begin", "DownloadDependenciesAsync End", "DownloadDependenciesAsync Succeeded",
            "InitializeAOTAssembly Begin", "LoadMetadataForAOTAssembly Begin: 0/1", "ParseMetadataForAOTAssembly: Meta. mode:SuperSet ret:Ok",
            "LoadMetadataForAOTAssembly End: 1/1", "InitializeAOTAssembly Succeeded, 1/1", "InitializeAOTAssembly End",
            "InitializeDllAssembly Begin", "LoadDllssembly Begin: 0/1", "ParseDllssembly: Game", "LoadDllssembly End: 1/1",
            "InitializeDllAssembly Succeeded, 1/1", "InitializeDllAssembly End",
            "LoadContentCatalogAsync Begin", "LoadContentCatalogAsync Succeeded", "LoadContentCatalogAsync End",
            "StartGameMain Begin", "StartGameMain Succeeded", "StartGameMain End",
        ],
        StageLines());
        // The parse line above says only "Meta", so the logged name is the file name without its
        // folder and extension.
        Assert.Equal("Code/Meta.dll", metadataName);
        Assert.True(InGameScene());
        // The cache cleaning is waited for separately, because its line need not have been logged
        // by the time the last stage ends.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Lines.Infos.Any(line => line.StartsWith("ContentSystem : Cache cleaned: ", StringComparison.Ordinal))));
        Assert.True(m_Rig.Launch.IsDestroyed);
        // Total and downloaded bytes are equal in this line, which shows that a poll really saw
        // the finished download.
        Assert.Contains(m_Rig.Lines.Infos, line => line.StartsWith("DownloadDependenciesAsync Status:None, Percent: ", StringComparison.Ordinal) && line.EndsWith($", TotalBytes:{size}, DownloadedBytes:{size}", StringComparison.Ordinal));

        // Every stage's time, beside its lines: the frames it waited and the seconds they took.
        var times = LaunchTimeline.Stages;
        // The timeline holds one more stage than the log comparison above: InitializeGameSetting,
        // whose lines StageLines filters out.
        Assert.Equal(
            ["InitializeGameSetting", "InitializeContents", "GetDownloadSizeAsync", "DownloadDependenciesAsync", "InitializeAOTAssembly", "InitializeDllAssembly", "LoadContentCatalogAsync", "StartGameMain"],
            times.Select(stage => stage.Name));
        Assert.All(times, stage =>
        {
            Assert.False(stage.Failed);
            // The frame time is the float 1f / 60 widened to double, compared to 6 decimals. A
            // stage of 3 frames must show about 0.05 seconds.
            Assert.Equal(stage.Frames * (double)(1f / 60), stage.Seconds, 6);
        });
        // If every stage had 0 frames, the check above would compare 0 with 0 and prove nothing.
        Assert.Contains(times, stage => stage.Frames > 0);
        // The expected prefix stops at "frame", so it matches both "1 frame" and "2 frames".
        Assert.StartsWith($"InitializeGameSetting {times[0].Seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s in {times[0].Frames} frame", LaunchTimeline.Describe());
    }

    [Fact]
    public async Task RemoteSettingsThatStartWithAByteOrderMarkAreReadLikeThoseWithout()
    {
        await StartAsync();
        // Overwrites the settings from StartAsync, this time with the byte order mark; it must
        // happen before Open, when the launcher starts to read them.
        m_Rig.WriteSettings(m_Rig.Settings(), m_Rig.Settings(), byteOrderMark: true);
        m_Rig.Open();

        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", m_Rig.Lines.Lines.Select(line => line.Message)));
        Assert.Contains("InitializeGameSetting Success", m_Rig.Lines.Infos);
    }

    [Fact]
    public async Task WithTheRemoteSettingsFirstOriginDownTheContentComesFromItsMirrorUnderTheSettingsLimits()
    {
        await StartAsync();
        // Port 0 lets the system pick a free port. Stopping the listener leaves an address where
        // nothing answers, which serves as the origin that is down.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var down = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();
        // Only the remote settings change: the dead address comes first, the running server is its
        // mirror, and both limits get values that can be recognised below.
        m_Rig.WriteSettings(m_Rig.Settings(), m_Rig.Settings(change: remote =>
        {
            remote.cdnUrl = down;
            remote.cdnMirrors = [m_Rig.Server.BaseUrl];
            remote.maxConcurrentDownloads = 2;
            remote.maxDownloadBytesPerSecond = 50_000_000;
        }));
        m_Rig.Open();

        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", m_Rig.Lines.Lines.Select(line => line.Message)));

        Assert.True(InGameScene());
        var content = Platform.Content.ContentSystem.Current;
        Assert.Equal((2, 50_000_000L), (content.Limits.MaxConcurrent, content.Limits.MaxBytesPerSecond));
        // The mirror has become the preferred origin, while the warning checked next shows that
        // the dead one was tried for the catalog first.
        Assert.Equal(m_Rig.Server.BaseUrl, content.Origins.Preferred);
        Assert.Contains(m_Rig.Lines.Warnings, line => line.StartsWith($"ContentSystem : Catalog {down}/{RemotePath}/catalog_12.json failed (", StringComparison.Ordinal));
        Assert.Contains(m_Rig.Requests, line => line.Contains(".bundle -> 200", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ALauncherThatIsGoneStartsNoStageAndLeavesTheContentSystemAlone()
    {
        await StartAsync();
        var launch = m_Rig.Open();
        SceneObject.Destroy(launch.SceneObject);
        // Taken after the launcher is destroyed, so the later comparison shows whether the two
        // direct calls replaced the current content system.
        var content = Platform.Content.ContentSystem.Current;
        m_Rig.Lines.Clear();

        // What an operation the launcher awaited could still call when it completes after the launcher went.
        launch.InitializeContents();
        launch.GetDownloadSizeAsync();
        // Gives work that the calls might have queued for a later frame the chance to run and log.
        EngineFrames.RunFrames(3);

        Assert.Same(content, Platform.Content.ContentSystem.Current);
        Assert.Empty(StageLines());
    }

    [Fact]
    public async Task ASecondLaunchFindsEverythingCachedSkipsTheDownloadAndLoadsTheSameCodeAgain()
    {
        await StartAsync();
        m_Rig.Open();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")));
        // Without this, the waits below would be met at once by the first launch's lines.
        m_Rig.Lines.Clear();

        // Loads the packaged launch scene again in the same process, so the code assembly from the
        // first launch is already loaded when the second one reaches its code stage.
        SceneManager.LoadScene(SceneDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "Scenes", "Launch.json")), "Launch.json")!);
        var second = SceneManager.FindFirst<Launcher.Launch.Launch>()!;
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("InitializeAOTAssembly Begin")));
        // Read as the metadata stage begins, just past the skipped download: the progress bar must
        // be full although no download moved it.
        var slider = second.UILaunch.Slider.Value;
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")));

        Assert.Contains("GetDownloadSizeAsync Succeeded: Size=0", m_Rig.Lines.Infos);
        Assert.DoesNotContain("DownloadDependenciesAsync Begin", m_Rig.Lines.Infos);
        Assert.Equal(1f, slider);
        Assert.Contains("InitializeDllAssembly Succeeded, 1/1", m_Rig.Lines.Infos);
        Assert.Empty(m_Rig.Lines.Errors);
        Assert.True(InGameScene());
    }

    /// <summary>
    /// Each row gives the failure to cause, the start of the line it logs and the text of the retry
    /// dialog. The 0/1 counts mean that the single reference failed to load.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "initialise", "InitializeContents Error: ", "初始化资源失败，请检查网络" },
        { "size", "GetDownloadSizeAsync Error: ", "检查更新失败，请检查网络" },
        { "download", "DownloadDependenciesAsync Error: ", "下载更新资源失败，请检查网络" },
        { "metadata", "InitializeAOTAssembly Failure, 0/1", "加载游戏1/3失败，请检查网络" },
        { "code", "InitializeDllAssembly Failure, 0/1", "加载游戏2/3失败，请检查网络" },
        { "catalog", "LoadContentCatalogAsync Error: ", "加载游戏3/3失败，请检查网络" },
        { "scene", "StartGameMain Error: ", "进入游戏失败，请检查网络" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedStageShowsItsRetryMessageAndTheConfirmRunsItAgain(string failure, string logged, string message)
    {
        // The catalog, its hash and its signature.
        var catalogPath = $"/{RemotePath}/catalog_12.*";
        // Three failures are made by leaving a key out of the content, and "size" by building it
        // under another label. These are part of the content, so a retry meets them again.
        await StartAsync(
            label: failure == "size" ? "other" : "default",
            without: failure switch
            {
                "metadata" => [TestContent.MetadataKey],
                "code" => [TestContent.CodeKey],
                "scene" => [TestContent.SceneKey],
                _ => [],
            });
        switch (failure)
        {
            case "initialise":
                // With the packaged catalog gone and the remote one answering 503, initialisation
                // has no catalog to use. The packaged file stays deleted, so the later retry
                // succeeds through the remote one.
                File.Delete(Path.Combine(m_Rig.PackagedFolder, "aa", "catalog.json"));
                m_Rig.Server.Faults.Add(new Fault { Path = catalogPath, Status = 503 });
                break;
            case "download":
                m_Rig.Server.Faults.Add(new Fault { Path = "/**/*.bundle", Status = 503 });
                break;
        }

        m_Rig.Open();
        if (failure == "catalog")
        {
            // The remote catalog is fetched twice: at initialisation (it must pass there) and by the catalog stage.
            Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("InitializeContents End")));
            m_Rig.Server.Faults.Add(new Fault { Path = catalogPath, Status = 503 });
        }

        Assert.True(m_Rig.RunUntil(() => RetryShown), string.Join("\n", StageLines()));

        Assert.Equal(message, Panel.UIRetry.Tips.Value);
        // The first three failures are logged as plain lines, the later ones as errors.
        Assert.Contains(m_Rig.Lines.Lines, line => line.Message.StartsWith(logged, StringComparison.Ordinal)
            && line.Type == (failure is "initialise" or "size" or "download" ? LogType.Log : LogType.Error));
        var state = m_Rig.Launch.LaunchState;
        var failed = LaunchTimeline.Stages[^1];
        // The state's number is used as an index into Launch.Stages, so the enum and that table
        // must keep the same order.
        Assert.Equal((Launcher.Launch.Launch.Stages[(int)state].Name, true), (failed.Name, failed.Failed));
        Assert.EndsWith(" (failed)", LaunchTimeline.Describe());

        // The faults go before the click so that the retry can succeed, and the lines go so that
        // the first one left belongs to the retry.
        m_Rig.Server.Faults.Set([]);
        m_Rig.Lines.Clear();
        Panel.UIRetry.OnConfirmButtonClick();
        // Read without pumping a frame, so the confirm must log the first line of the restarted
        // stage during the click itself.
        var firstLine = m_Rig.Lines.Infos[0];

        // These three failures came from server faults, now cleared, so the launch runs to its
        // end. The others are built into the content and must stop at the same state again.
        if (failure is "initialise" or "download" or "catalog")
        {
            Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", StageLines()));
            Assert.True(InGameScene());
        }
        else
        {
            Assert.True(m_Rig.RunUntil(() => RetryShown));
            Assert.Equal(state, m_Rig.Launch.LaunchState);
            Assert.Contains(m_Rig.Lines.Lines, line => line.Message.StartsWith(logged, StringComparison.Ordinal));
        }

        // A failed download restarts at the size check; every other stage at its own beginning.
        var expectedFirst = state switch
        {
            LaunchState.InitContents => "InitializeContents Begin",
            LaunchState.GetDownloadSizeAsync or LaunchState.DownloadDependenciesAsync => "GetDownloadSizeAsync Begin",
            LaunchState.InitGameEngine => "InitializeAOTAssembly Begin",
            LaunchState.InitGameplay => "InitializeDllAssembly Begin",
            LaunchState.LoadContentCatalogAsync => "LoadContentCatalogAsync Begin",
            _ => "StartGameMain Begin",
        };
        Assert.Equal(expectedFirst, firstLine);
    }

    [Fact]
    public async Task TheDownloadLogsItsStatusAFewTimesASecondNotEveryFrame()
    {
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await StartAsync(configure: (rig, options) =>
        {
            var bundle = m_Content.BundleFileOf(TestContent.CodeKey);
            // Turns the bundle's place under the CDN folder into a request path; the replacement
            // is for Windows separators.
            var path = "/" + Path.GetRelativePath(rig.CdnFolder, bundle).Replace('\\', '/');
            var bytes = File.ReadAllBytes(bundle);

            // Half the bundle, then nothing until the test has counted its frames.
            options.Routes.Add(endpoints => endpoints.MapGet(path, async (HttpContext context) =>
            {
                // Announces the full length, so the client keeps waiting after the first half. For
                // 101 bytes, 50 are sent at once and 51 after the release.
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await context.Response.Body.FlushAsync();
                await rest.Task;
                await context.Response.Body.WriteAsync(bytes.AsMemory(bytes.Length / 2));
            }));
        });
        m_Rig.Open();
        // Waits until a poll has seen some bytes. The whole "DownloadedBytes:0" is compared, so a
        // value such as 10, which also ends in 0, counts as progress.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Lines.Infos.Any(line => line.StartsWith("DownloadDependenciesAsync Status:", StringComparison.Ordinal) && !line.EndsWith("DownloadedBytes:0", StringComparison.Ordinal))));
        m_Rig.Lines.Clear();

        // Two seconds of frames at 60 a second: one line every quarter of a second.
        EngineFrames.RunFrames(120, 1f / 60);
        var lines = m_Rig.Lines.Infos.Count(line => line.StartsWith("DownloadDependenciesAsync Status:", StringComparison.Ordinal));
        rest.SetResult();

        // 120 frames at 60 a second are 2 seconds, and one line each 0.25 seconds makes 8. One
        // more or fewer is allowed, since the counting may start anywhere between two lines.
        Assert.InRange(lines, 7, 9);
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", StageLines()));
        var size = m_Content.Result.Catalog.Bundles.Sum(bundle => bundle.Size);
        Assert.Contains(m_Rig.Lines.Infos, line => line.StartsWith("DownloadDependenciesAsync Status:", StringComparison.Ordinal) && line.EndsWith($", TotalBytes:{size}, DownloadedBytes:{size}", StringComparison.Ordinal));
    }

    /// <summary>Polls of the download stage that saw every byte: it logs the first of each download.</summary>
    private static int AllBytesPolls(UpdateRig rig) => rig.Lines.Infos.Count(line =>
        line.StartsWith("DownloadDependenciesAsync Status:", StringComparison.Ordinal) && Regex.IsMatch(line, "TotalBytes:([1-9][0-9]*), DownloadedBytes:\\1$"));

    [Fact]
    public async Task ADownloadThatFailsAfterAllItsBytesGoesBackToTheSizeCheckABoundedNumberOfTimes()
    {
        // The route reads this on each request, so the test can switch from the corrupt bundle to
        // the intact one while the server runs.
        var serveIntact = false;
        await StartAsync(configure: (rig, options) =>
        {
            var bundle = m_Content.BundleFileOf(TestContent.CodeKey);
            var path = "/" + Path.GetRelativePath(rig.CdnFolder, bundle).Replace('\\', '/');
            var intact = File.ReadAllBytes(bundle);
            var corrupt = intact.ToArray();
            // Flips the last byte only. The length stays right, so the download counts as complete
            // and just the verification can fail.
            corrupt[^1] ^= 0xFF;

            // All the bytes, then silence until the launcher's poll has seen them all, then a cut: the content system
            // resumes, finds the file complete and checks it, and a corrupt one fails verification with every byte seen.
            options.Routes.Add(endpoints => endpoints.MapGet(path, async (HttpContext context) =>
            {
                var body = serveIntact ? intact : corrupt;
                // The baseline is taken before any byte is sent, so a line from an earlier attempt
                // does not count. If 1 such poll is logged already, the loop below waits for a
                // second.
                var polled = AllBytesPolls(rig);
                await context.Response.Body.WriteAsync(body);
                await context.Response.Body.FlushAsync();
                // An aborted request ends the loop too, so the handler does not wait for a poll
                // that will not come.
                while (AllBytesPolls(rig) == polled && !context.RequestAborted.IsCancellationRequested)
                {
                    await Task.Delay(5);
                }

                context.Abort();
            }));
        });

        m_Rig.Open();
        Assert.True(m_Rig.RunUntil(() => RetryShown), string.Join("\n", StageLines()));

        Assert.Equal("下载更新资源失败，请检查网络", Panel.UIRetry.Tips.Value);
        // The first size check plus one for each automatic recheck: a limit of 2 would give 3
        // lines.
        Assert.Equal(1 + Launcher.Launch.Launch.MaxAutomaticRechecks, m_Rig.Lines.Infos.Count(line => line == "GetDownloadSizeAsync Begin"));
        // Exactly one error line is expected, so the failures that led to an automatic recheck
        // must not log one.
        var error = Assert.Single(m_Rig.Lines.Infos, line => line.StartsWith("DownloadDependenciesAsync Error", StringComparison.Ordinal));
        Assert.StartsWith("DownloadDependenciesAsync Error: Platform.Content.ContentException: Bundle ", error);
        Assert.Contains(" failed verification: ", error);
        // The corrupt code must never have reached the parsing step.
        Assert.DoesNotContain(m_Rig.Lines.Infos, line => line.StartsWith("ParseDllssembly", StringComparison.Ordinal));

        serveIntact = true;
        Panel.UIRetry.OnConfirmButtonClick();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), string.Join("\n", StageLines()));
        Assert.True(InGameScene());
    }

    /// <summary>
    /// Each row gives the references, the lines expected and the line to wait for. The number in a
    /// Begin line is the count loaded so far, not the position: the missing second reference leaves
    /// it at 1/3, so the third begins at 1/3 and ends at 2/3. A repeated key counts again, and an
    /// empty list succeeds with 0/0.
    /// </summary>
    public static TheoryData<string[], string[], string> MetadataReferences => new()
    {
        {
            [],
            ["InitializeAOTAssembly Begin", "InitializeAOTAssembly Succeeded, 0/0", "InitializeAOTAssembly End", "InitializeDllAssembly Begin"],
            "InitializeDllAssembly Begin"
        },
        {
            [TestContent.MetadataKey, "Code/Missing.dll.bytes", TestContent.MetadataKey],
            [
                "InitializeAOTAssembly Begin",
                "LoadMetadataForAOTAssembly Begin: 0/3", "ParseMetadataForAOTAssembly: Meta. mode:SuperSet ret:Ok", "LoadMetadataForAOTAssembly End: 1/3",
                "LoadMetadataForAOTAssembly Begin: 1/3", "LoadMetadataForAOTAssembly End: 1/3",
                "LoadMetadataForAOTAssembly Begin: 1/3", "ParseMetadataForAOTAssembly: Meta. mode:SuperSet ret:Ok", "LoadMetadataForAOTAssembly End: 2/3",
                "InitializeAOTAssembly Failure, 2/3", "InitializeAOTAssembly End",
            ],
            "InitializeAOTAssembly End"
        },
    };

    [Theory]
    [MemberData(nameof(MetadataReferences))]
    public async Task EveryMetadataReferenceIsTriedAndTheCountDecides(string[] keys, string[] expected, string last)
    {
        await StartAsync();
        // Replaces the launcher's private references by reflection. The field is found by its
        // name, so renaming it in Launch breaks this test at run time and not at compile time.
        m_Rig.Open(launch => typeof(Launcher.Launch.Launch).GetField("m_AOTMetaAssemblyReferences", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(launch, keys.Select(ContentReference.FromKey).ToArray()));

        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged(last)), string.Join("\n", StageLines()));

        var lines = StageLines().SkipWhile(line => line != "InitializeAOTAssembly Begin").ToList();
        // Only as many lines as expected are compared, because frames may already have logged
        // lines of the next stage.
        Assert.Equal(expected, lines.Take(expected.Length));
        // An empty list is a success, so there is no dialog or retry to check.
        if (keys.Length == 0)
        {
            return;
        }

        Assert.Equal("加载游戏1/3失败，请检查网络", Panel.UIRetry.Tips.Value);
        Assert.Contains("InitializeAOTAssembly Failure, 2/3", m_Rig.Lines.Errors);

        // The retry starts again with the first reference and a count of 0.
        m_Rig.Lines.Clear();
        Panel.UIRetry.OnConfirmButtonClick();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("InitializeAOTAssembly End")));
        // The log was cleared before the click, so the whole sequence must match, with the counts
        // starting from 0/3 again.
        Assert.Equal(expected, StageLines());
    }

    [Fact]
    public async Task AnErrorInsideAStageBodyShowsThatStagesRetryDialog()
    {
        await StartAsync();
        m_Rig.Open();
        // Waits for the download to begin, so that the panel is broken inside this stage and not
        // an earlier one.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("DownloadDependenciesAsync Begin")));

        // The panel loses its progress bar: the next stage that touches it throws.
        typeof(UILaunch).GetField("m_Slider", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Panel, null);
        Assert.True(m_Rig.RunUntil(() => RetryShown), string.Join("\n", StageLines()));

        Assert.Equal("下载更新资源失败，请检查网络", Panel.UIRetry.Tips.Value);
        // An exception in the stage body is logged as an error, whereas a failed download in the
        // Failures cases is a plain line.
        Assert.Contains(m_Rig.Lines.Errors, line => line.StartsWith("DownloadDependenciesAsync Error: System.NullReferenceException", StringComparison.Ordinal));
        Assert.Equal(LaunchState.DownloadDependenciesAsync, m_Rig.Launch.LaunchState);
    }
}
