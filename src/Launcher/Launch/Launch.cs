using System.Collections;
using System.Globalization;
using Engine;
using GameSDKs;
using Platform.Content;
using Platform.Http;
using Platform.Settings;
using Platform.Storage;

namespace Launcher.Launch;

// The launch spine: start-up, the settings stage, the runner of the stage table, the retry dialog's dispatch and the
// panel's number formats.
public sealed partial class Launch : Component
{
    /// <summary>
    /// The retry dialog's text for a stage that failed because the device's storage could not take what it writes (no
    /// space, no permission, read-only): asking the player to check the network would be wrong then.
    /// </summary>
    public const string StorageRetryMessage = "存储空间不足或不可写，请清理后重试";

    private const float BytesToKilobytes = 1f / 1024;
    private const float BytesToMegabytes = 1f / 1048576;

    [SceneField] private UILaunch m_UILaunch = null!;
    [SceneField] private ContentReference m_HotFixAssetReference = default;
    [SceneField] private ContentReference[] m_AOTMetaAssemblyReferences = [];
    [SceneField] private ContentReference[] m_HotFixDllAssemblyReferences = [];
    [SceneField] private ContentReference m_GameSceneAReference = default;

    private readonly AppUpdate m_AppUpdate;

    // What the stages of this run have made so far; null until the settings stage has read the remote settings.
    private LaunchAttempt? m_Attempt;

    public Launch() => m_AppUpdate = new AppUpdate(this);

    /// <summary>The clock the request limits run on; a test sets one it advances itself before the launcher starts.</summary>
    internal TimeProvider RequestClock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Completes once the packaged folder may be read: a shell whose development server makes that folder while the
    /// first frames are shown hands the launcher the server's start before its first frame, and the settings stage
    /// waits for it; done by default.
    /// </summary>
    public Task PackagedFolderReady { get; set; } = Task.CompletedTask;

    /// <summary>What this run of the launch has made, from the settings stage on.</summary>
    internal LaunchAttempt Attempt => m_Attempt ?? throw new InvalidOperationException("The settings stage has not read the remote settings in this launch.");

    public UILaunch UILaunch => m_UILaunch;

    public LaunchState LaunchState { get; set; } = LaunchState.InitSetting;

    public GameSDK GameSDK { get; set; } = null!;

    public Routine? DownloadAppHandler
    {
        get => m_AppUpdate.Handler;
        set => m_AppUpdate.Handler = value;
    }

    public WebRequest? HeadRequest
    {
        get => m_AppUpdate.HeadRequest;
        set => m_AppUpdate.HeadRequest = value;
    }

    public WebRequest? DownloadRequest
    {
        get => m_AppUpdate.DownloadRequest;
        set => m_AppUpdate.DownloadRequest = value;
    }

    /// <summary>A fraction 0..1 as a percentage with two decimals: 0.5 gives "50.00%".</summary>
    public static string PercentFormat(float percent) => (percent * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";

    /// <summary>A byte count as KB below 1 MiB and MB from there, at most two decimals: 1536 gives "1.5KB", 0 gives "KB".</summary>
    public static string DownloadFormat(long size)
    {
        var (value, unit) = size < 1048576 ? (size * BytesToKilobytes, "KB") : (size * BytesToMegabytes, "MB");
        return value.ToString("#.##", CultureInfo.InvariantCulture) + unit;
    }

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>A launcher closed mid-download (the application quits) ends its package requests; the partial file stays.</summary>
    protected override void OnDestroy() => m_AppUpdate.Stop();

    private IEnumerator StartUp()
    {
        LaunchTimeline.Restart();
        Screen.NeverSleep = true;
        GameSDK = GameSDK.Instance;
        LaunchTexts.Load();
        LaunchTexts.TranslateScene(m_UILaunch.SceneObject);

        m_UILaunch.UIRetry.OnRetry = OnRetry;
        m_UILaunch.UIRetry.OnRollback = OnRollback;
        var updateApp = m_UILaunch.UIUpdateApp;
        updateApp.OnDownloadApp = DownloadApp;
        updateApp.OnDownloadAppCancel = DownloadAppCancel;
        updateApp.OnInstallApp = InstallApp;
        updateApp.OnCloseUpdateApp = CloseUpdateApp;
        updateApp.OnOpenAppURL = OpenAppURL;

        m_UILaunch.UIRetry.SceneObject.SetActive(false);
        updateApp.SceneObject.SetActive(false);
        m_UILaunch.UIUpdateAssets.SceneObject.SetActive(false);

        yield return InitializeGameSetting();
    }

    private IEnumerator InitializeGameSettingBody(StageRun run)
    {
        // A new run of the settings stage reuses nothing of an earlier one.
        m_Attempt = null;

        // A settings document that is missing or does not parse is reported like a failed fetch, so the user can retry.
        var packaged = PackagedSetting.Read(out var problem);
        // A development server may still be pointing the packaged settings at itself; the version they give holds already.
        if (!PackagedFolderReady.IsCompleted)
        {
            if (packaged != null)
            {
                m_UILaunch.Version.Value = packaged.VersionLabel;
            }

            while (!PackagedFolderReady.IsCompleted)
            {
                yield return null;
            }

            packaged = PackagedSetting.Read(out problem);
        }

        if (packaged == null)
        {
            LogSettingError(problem);
            run.Outcome = StageOutcome.Failed;
            yield break;
        }

        m_UILaunch.Version.Value = packaged.VersionLabel;
        var timeouts = packaged.RequestTimeouts(RequestClock);
        var channel = GameSDK.GetChannel();

        // The channel comes from the host: escaped so that it can only ever name a file in the settings folder.
        var url = packaged.GetRemoteSettingPathUrlWithChannel(channel == null ? null : Uri.EscapeDataString(channel));
        // The packaged settings' content origins serve the settings too: the one that answered last is asked first,
        // and a failure moves to the next.
        var origins = new ContentOrigins(packaged.ContentOrigins, new ContentSettings().CacheFolder);
        var candidates = origins.CandidatesFor(url);
        Log.Info("InitializeGameSetting URL: " + candidates[0]);

        // Every request is released when the stage leaves this loop, also when the launcher goes while one runs; a
        // finished request keeps its outcome and text.
        var requests = new List<WebRequest>();
        WebRequest request;
        try
        {
            for (var i = 0; ; i++)
            {
                request = WebRequest.Get(candidates[i]);
                requests.Add(request);
                request.Timeouts = timeouts;
                yield return request.Send();
                if (request.Succeeded)
                {
                    origins.Answered(candidates[i]);
                    break;
                }

                if (i == candidates.Count - 1)
                {
                    break;
                }

                Log.Warning($"InitializeGameSetting : {candidates[i]} failed ({request.Error}); trying {candidates[i + 1]}.");
            }
        }
        finally
        {
            requests.ForEach(sent => sent.Dispose());
        }

        Log.Info("InitializeGameSetting Complete");

        if (!request.Succeeded)
        {
            LogSettingError(request.Error);
            run.Outcome = StageOutcome.Failed;
            yield break;
        }

        Log.Info("InitializeGameSetting Success");
        var remote = Setting.TryFromJson(request.Text, "remote", out problem);
        if (remote == null)
        {
            LogSettingError(problem);
            run.Outcome = StageOutcome.Failed;
            yield break;
        }

        // The later stages take the remote record from this run; the game reads the same values from the active record.
        m_Attempt = new LaunchAttempt(remote, timeouts);
        GameSetting.Set(remote);
        GameSDK.InitCrashdesk(remote.appType + "_" + channel, remote.VersionLabel);
        if (packaged.appVersionCode != remote.appVersionCode)
        {
            run.Outcome = StageOutcome.GoTo(LaunchState.UpdateApp);
            yield break;
        }

        m_UILaunch.Version.Value = remote.VersionLabel;
        run.Outcome = StageOutcome.Next(alongside: remote.popUpdateAssetsTips ? static launch => launch.StartRoutine(launch.RequestNotice()) : null);
    }

    /// <summary>Hides the retry dialog and runs the failed stage again from its beginning.</summary>
    public void OnRetry()
    {
        m_UILaunch.UIRetry.SceneObject.SetActive(false);

        // Nothing of the failed run is reused, the count of automatic re-checks included.
        m_AutomaticRechecks = 0;
        var stage = StageOf(LaunchState);
        Enter(stage.RetryFrom ?? stage.State);
    }

    /// <summary>Shows the retry dialog with a failed stage's message; the stage stays the current one.</summary>
    public void ShowRetry(string message)
    {
        m_UILaunch.UIRetry.OfferRollback(false);
        m_UILaunch.UIRetry.SceneObject.SetActive(true);
        m_UILaunch.UIRetry.Tips.Value = message;
    }

    private static void LogSettingError(string? cause) => Log.Info("InitializeGameSetting Error: " + cause);

    /// <summary>Starts a stage: a task body runs on until its first wait, a routine body as a frame routine of the launcher.</summary>
    private void Enter(LaunchState state)
    {
        // A launcher that is gone (the game scene replaced it, the application quit) starts no stage: an operation it
        // awaited may still complete afterwards, and its next stage would replace the process's content system.
        if (IsDestroyed)
        {
            return;
        }

        var stage = StageOf(state);
        if (stage.Routine != null)
        {
            StartRoutine(RunRoutine(stage));
        }
        else
        {
            _ = RunTask(stage);
        }
    }

    private async Task RunTask(LaunchStage stage)
    {
        try
        {
            Begin(stage);
            Finish(stage, await stage.Task!(this));
        }
        catch (Exception exception)
        {
            ReportUnexpected(stage, exception);
        }
    }

    /// <summary>The frame-routine form of <see cref="RunTask"/>.</summary>
    private IEnumerator RunRoutine(LaunchStage stage)
    {
        var run = new StageRun();
        var failed = false;
        yield return GuardedRoutine.Of(BegunRoutine(stage, run), exception =>
        {
            failed = true;
            ReportUnexpected(stage, exception);
        });
        if (!failed)
        {
            Finish(stage, run.Outcome);
        }
    }

    private IEnumerator BegunRoutine(LaunchStage stage, StageRun run)
    {
        Begin(stage);
        var body = stage.Routine!(this, run);
        using (body as IDisposable)
        {
            while (body.MoveNext())
            {
                yield return body.Current;
            }
        }
    }

    private void Begin(LaunchStage stage)
    {
        Log.Info(stage.Name + " Begin");
        LaunchTimeline.Began(stage.Name);
        LaunchState = stage.State;
        if (stage.ResetsProgress)
        {
            m_UILaunch.Slider.Value = 0;
        }

        if (stage.Tip != null)
        {
            m_UILaunch.Tips.Value = LaunchTexts.OfStage("tip-", stage.State, stage.Tip);
        }
    }

    private void Finish(LaunchStage stage, StageOutcome outcome)
    {
        LaunchTimeline.Ended(stage.Name, failed: outcome.IsFailure);
        if (outcome.IsFailure)
        {
            ShowRetry(outcome.Kind == StageOutcomeKind.StorageFailed ? StorageRetryText : RetryMessageOf(stage));
        }

        // A disk that is full says nothing about the new version's code.
        OfferRollbackAfter(stage, outcome.Kind == StageOutcomeKind.Failed);

        if (stage.LogsEnd)
        {
            Log.Info(stage.Name + " End");
        }

        var next = outcome.Kind switch
        {
            StageOutcomeKind.Next => stage.Next,
            StageOutcomeKind.GoTo => outcome.To,
            _ => null,
        };
        if (next is { } state)
        {
            Enter(state);
        }

        outcome.Alongside?.Invoke(this);
    }

    /// <summary>An error a stage did not expect (of the host, the disk, ...) gets the stage's retry dialog instead of a panel stuck on its tip.</summary>
    private void ReportUnexpected(LaunchStage stage, Exception exception)
    {
        LaunchTimeline.Ended(stage.Name, failed: true);
        if (IsDestroyed)
        {
            return;
        }

        Log.Error($"{stage.Name} Error: {exception}");
        LaunchState = stage.State;
        var storage = StorageException.IsIn(exception);
        ShowRetry(storage ? StorageRetryText : RetryMessageOf(stage));
        OfferRollbackAfter(stage, failed: !storage);
    }

    private static string RetryMessageOf(LaunchStage stage) => LaunchTexts.OfStage("retry-", stage.State, stage.RetryMessage);

    private static string StorageRetryText => LaunchTexts.Of("retry-storage", StorageRetryMessage);
}
