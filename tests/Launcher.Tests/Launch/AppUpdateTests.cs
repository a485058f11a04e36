/*
 * Drives the launcher's app update from the dialog to the hand-over of the package, against a real
 * HTTP server, a data folder and a host that records its calls, all kept by the rig. A test
 * publishes settings with a higher remote version, so the launcher stops at the update dialog,
 * then clicks a button or calls the launch directly and steps frames until a button or log line
 * appears. Results are read from the dialog's texts and buttons, the log, the server's request
 * list, the host's calls and the file on disk. Order matters: the dialog is opened first, then
 * leftovers and server faults are put in place, and only then does the download start.
 */
using Engine;
using Launcher.Launch;
using Platform.Host;
using Platform.Settings;
using Shell.Tools.Serve;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// xUnit builds a new instance for each test case, so the rig, the package bytes and the engine
/// context are not carried from one case to the next, and a test may change them freely.
/// </summary>
[EngineThread]
public sealed class AppUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Entered in a field initializer, so the engine context exists before InitializeAsync passes
    /// it to the rig.
    /// </summary>
    private readonly EngineContext m_Engine = TestEngine.Enter();
    /// <summary>
    /// A pattern that shows misplaced bytes: 31 is odd, so the values repeat only after 256
    /// positions. A resume at 120,000 that wrote from the wrong offset would therefore not match,
    /// unless it was off by a multiple of 256.
    /// </summary>
    private readonly byte[] m_Package = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31))];
    /// <summary>
    /// Null until InitializeAsync has run; nothing that reads it may be used from the constructor
    /// or a field initializer.
    /// </summary>
    private UpdateRig m_Rig = null!;

    public async Task InitializeAsync()
    {
        m_Rig = await UpdateRig.StartAsync(m_Engine);
        // The server hands out this file, so it has to exist before the first request; tests that
        // rewrite it later change what is served.
        File.WriteAllBytes(m_Rig.PackageFile, m_Package);
    }

    public async Task DisposeAsync()
    {
        // The rig was started on the engine context, so it goes first and the context last.
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because the rig does not exist yet when the test's fields are set.
    /// </summary>
    private UIUpdateApp Dialog => m_Rig.Launch.UILaunch.UIUpdateApp;

    /// <summary>
    /// Where remote version 12 is stored: a folder named after the version, holding the game's name
    /// and version. The tests of version 13 and of the delta package build their own paths.
    /// </summary>
    private string PackagePath => Path.Combine(m_Rig.DataFolder, "12", "Demo_12.apk");

    /// <summary>Packaged version 11 against remote 12: the launcher stops at the update dialog.</summary>
    private void OpenUpdate(Action<Setting>? change = null)
    {
        // The change is made to the remote settings only; the packaged ones stay at version 11.
        // Since 12 is above 11, the update is due whatever the change does.
        m_Rig.WriteSettings(m_Rig.Settings(11), m_Rig.Settings(12, change));
        m_Rig.Open();
        // Asserting the result makes a launcher that never reaches the dialog fail here, not in a
        // later check that would be harder to read.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("UpdateApp End")));
    }

    /// <summary>
    /// Leaves what an earlier download of the package at <paramref name="path"/> would have left: its first bytes, and
    /// the validator the server gives the package now (or <paramref name="validator"/>, that of another package, or
    /// none when it is empty).
    /// </summary>
    private void LeaveEarlierDownload(byte[] bytes, string path = AppPackageRoute.DefaultPath, string? validator = null)
    {
        // The launcher has not downloaded yet, so the version's folder may be missing, and
        // WriteAllBytes does not create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(PackagePath)!);
        File.WriteAllBytes(PackagePath, bytes);
        // Empty and null differ here: empty records that there is no validator, null asks the
        // server for the current one.
        if (validator == "")
        {
            // A server without validators gave none to keep.
            AppPackage.KeepValidator(PackagePath, null);
            return;
        }

        if (validator == null)
        {
            // The validator is the one of this moment. A test that replaces the package afterwards
            // leaves the file with the validator of the earlier package, which is what the spliced
            // case relies on.
            using var client = new HttpClient();
            using var head = client.Send(new HttpRequestMessage(HttpMethod.Head, m_Rig.Server.BaseUrl + path));
            // The ETag wins and Last-Modified stands in for it. GetValues throws when that header
            // is missing too, so a path that gives neither must be called with an empty validator.
            validator = head.Headers.ETag?.ToString() ?? head.Content.Headers.GetValues("Last-Modified").Single();
        }

        AppPackage.KeepValidator(PackagePath, validator);
    }

    /// <summary>
    /// All five buttons in one tuple, so an assertion also catches a button that is shown when it
    /// should not be. The order is download, cancel, install, open URL, close.
    /// </summary>
    private (bool Download, bool Cancel, bool Install, bool OpenUrl, bool Close) Buttons() =>
        (Dialog.ButtonDownloadApk.SceneObject.ActiveSelf, Dialog.ButtonDownloadApkCancel.SceneObject.ActiveSelf,
         Dialog.ButtonInstallApk.SceneObject.ActiveSelf, Dialog.ButtonOpenURL.SceneObject.ActiveSelf,
         Dialog.ButtonCloseUpdate.SceneObject.ActiveSelf);

    /// <summary>
    /// The columns after the text say whether the download, open-URL and close buttons show. BySDK
    /// shows none of them, because the host is asked to update instead.
    /// </summary>
    public static TheoryData<AppUpdateType, string, bool, bool, bool> Modes => new()
    {
        { AppUpdateType.None, "游戏版本不对，关闭游戏", false, false, true },
        { AppUpdateType.DownloadAndInstallApk, "点击下载最新版本", true, false, false },
        { AppUpdateType.OpenURL, "前往下载最新版本", false, true, false },
        { AppUpdateType.BySDK, "下载最新版本", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheDialogOffersWhatTheModeSays(AppUpdateType mode, string status, bool download, bool openUrl, bool close)
    {
        OpenUpdate(s => s.appUpdateType = mode);

        Assert.Equal(LaunchState.UpdateApp, m_Rig.Launch.LaunchState);
        Assert.True(Dialog.SceneObject.ActiveSelf);
        Assert.Equal(status, Dialog.TextContent.Value);
        // Cancel and install are hidden in all four modes, as nothing has been downloaded yet.
        Assert.Equal((download, false, false, openUrl, close), Buttons());
        Assert.Equal(("新版本更新", 0f, "1.2.7"), (m_Rig.Launch.UILaunch.Tips.Value, m_Rig.Launch.UILaunch.Slider.Value, m_Rig.Launch.UILaunch.Version.Value));
        Assert.Equal((mode, m_Rig.PackageUrl), (Dialog.AppUpdateType, Dialog.AppUpdateURL));
        // Single throws if the host was called with more or fewer than one argument, so this
        // checks the shape of the call as well.
        var updateCalls = m_Rig.Host.Calls.Where(c => c.Method == "onUpdateGame").Select(c => c.Args.Single()).ToList();
        Assert.Equal(mode == AppUpdateType.BySDK ? [UpdateRig.Channel] : [], updateCalls);
        // The launch must stop at the dialog: going on to the contents would run the outdated
        // version.
        Assert.DoesNotContain(m_Rig.Lines.Infos, line => line == "InitializeContents Begin");
    }

    [Fact]
    public void DownloadFetchesThePackageAndHandsItToTheHost()
    {
        OpenUpdate();

        Dialog.OnButtonDownloadApkClick();
        // No frame has run since the click, so the swap from download to cancel has to happen
        // inside the click itself.
        Assert.Equal((false, true, false, false, false), Buttons());
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
        Assert.Equal(LaunchState.DownloadApp, m_Rig.Launch.LaunchState);
        Assert.Equal(("新版本下载成功，等待安装", "100%"), (Dialog.TextContent.Value, Dialog.TextPercent.Value));
        Assert.Equal(("下载新版本100%", 1f), (m_Rig.Launch.UILaunch.Tips.Value, m_Rig.Launch.UILaunch.Slider.Value));
        Assert.Equal((false, false, true, false, false), Buttons());
        // No button was clicked for this call: a finished download is handed to the host by
        // itself.
        var install = Assert.Single(m_Rig.Host.Calls, c => c.Method == "onInstallApk");
        Assert.Equal([PackagePath], install.Args);
        Assert.Null(m_Rig.Launch.DownloadRequest);
        var url = m_Rig.PackageUrl + "?channel=" + UpdateRig.Channel;
        // The log is compared from the start of the download to its end, so one more info line
        // after these would fail the test too. FileLength is 0 because no earlier file was there.
        Assert.Equal(
            ["Download App Begin", "DownloadApp URL: " + url, "DownloadApp TotalLength: 200000", "DownloadApp FileLength: 0"],
            m_Rig.Lines.Infos.SkipWhile(l => l != "Download App Begin").ToArray());
        // Waited for, since the server may list a request only after the client has its last byte.
        // A fresh download also sends a range, from byte 0, and so gets 206 and not 200.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Requests.Any(r => r.StartsWith($"GET {AppPackageRoute.DefaultPath}?channel={UpdateRig.Channel} [bytes=0-] -> 206", StringComparison.Ordinal))));

        // The button repeats the hand-over, for a player who dismissed the first one; with the
        // automatic call that makes two.
        Dialog.OnButtonInstallApkClick();
        Assert.Equal(2, m_Rig.Host.Calls.Count(c => c.Method == "onInstallApk"));
    }

    [Fact]
    public void APartialFileIsResumedWithRangeAndTheFirstReportCountsItsBytes()
    {
        // The server holds the GET until the first report is read: no byte of it can have arrived by then.
        OpenUpdate(s => s.appUpdateUrl = m_Rig.Server.BaseUrl + UpdateRig.HeldPath);
        // The validator is asked of the held path, the one the download will use, so that the
        // launcher finds it matching and resumes.
        LeaveEarlierDownload(m_Package[..120_000], UpdateRig.HeldPath);

        m_Rig.Launch.DownloadApp();
        // The percent text starts empty, so the first text that is not empty is the first report.
        Assert.True(m_Rig.RunUntil(() => Dialog.TextPercent.Value != string.Empty));
        var firstReport = Dialog.TextPercent.Value;
        m_Rig.ReleaseHeldGets();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        // 120,000 kept bytes of 200,000 make 60%, with nothing received in this run. Counting only
        // new bytes would have shown 0%.
        Assert.Equal("60%", firstReport);
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
        Assert.Contains("DownloadApp FileLength: 120000", m_Rig.Lines.Infos);
        Assert.True(m_Rig.RunUntil(() => m_Rig.Requests.Any(r => r.StartsWith($"GET {UpdateRig.HeldPath}?channel={UpdateRig.Channel} [bytes=120000-] -> 206", StringComparison.Ordinal))));
    }

    [Fact]
    public void ANewerVersionDownloadsIntoItsOwnFolderAndLeavesTheOlderFileAlone()
    {
        // The older file is placed by hand, without a validator, because it must merely survive.
        // OpenUpdate is not used here, as it would publish version 12.
        Directory.CreateDirectory(Path.GetDirectoryName(PackagePath)!);
        File.WriteAllBytes(PackagePath, m_Package[..5_000]);
        m_Rig.WriteSettings(m_Rig.Settings(11), m_Rig.Settings(13));
        m_Rig.Open();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("UpdateApp End")));

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        var newer = Path.Combine(m_Rig.DataFolder, "13", "Demo_13.apk");
        Assert.Equal(m_Package, File.ReadAllBytes(newer));
        Assert.Equal(m_Package[..5_000], File.ReadAllBytes(PackagePath));
        // The 5,000 bytes of version 12 must not count towards version 13.
        Assert.Contains("DownloadApp FileLength: 0", m_Rig.Lines.Infos);
        Assert.Equal([newer], Assert.Single(m_Rig.Host.Calls, c => c.Method == "onInstallApk").Args);
    }

    [Fact]
    public void AFileAsLongAsThePackageGoesStraightToInstallation()
    {
        OpenUpdate();
        LeaveEarlierDownload(m_Package);

        m_Rig.Launch.DownloadApp();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Host.Calls.Any(c => c.Method == "onInstallApk")));

        // The question mark ends the package's path, so a request for its .sha256 is not caught:
        // the file still has to be verified without being downloaded.
        Assert.DoesNotContain(m_Rig.Requests, r => r.StartsWith("GET " + AppPackageRoute.DefaultPath + "?", StringComparison.Ordinal));
        Assert.Equal(("新版本下载成功，等待安装", "100%"), (Dialog.TextContent.Value, Dialog.TextPercent.Value));
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
    }

    /// <summary>
    /// The second column is how the error must begin: a hash that differs and a hash that cannot be
    /// fetched are reported in different words.
    /// </summary>
    public static TheoryData<string, string> WrongPackages => new()
    {
        { "another", "DownloadApp Verify Error: the file's SHA-256 is " },
        { "unpublished", "DownloadApp Verify Error: no SHA-256 of the package at " },
    };

    [Theory]
    [MemberData(nameof(WrongPackages))]
    public void APackageThatIsNotThePublishedOneIsDeletedReportedAsFailedAndNeverInstalled(string wrong, string error)
    {
        if (wrong == "another")
        {
            // The server's package is not the one the settings publish: downloaded whole, it cannot verify.
            OpenUpdate(s => s.appUpdateSha256 = new string('0', 64));
        }
        else
        {
            // The settings carry no hash here, so the launcher asks for the .sha256 beside the
            // package, and the fault answers that request with 404.
            OpenUpdate();
            m_Rig.Server.Faults.Add(new Fault { Path = AppPackageRoute.DefaultPath + ".sha256", Status = 404 });
        }

        Dialog.OnButtonDownloadApkClick();
        // The download button was hidden by the click, so its return marks the failure. The
        // requests and log lines are joined into the message to explain a timeout.
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonDownloadApk.SceneObject.ActiveSelf), string.Join("\n", m_Rig.Requests.Concat(m_Rig.Lines.Lines.Select(l => l.Message))));

        Assert.Equal("新版本下载失败，请检查网络", Dialog.TextContent.Value);
        Assert.StartsWith(error, Assert.Single(m_Rig.Lines.Errors));
        // The file has to be gone when its hash was wrong; in the unpublished case the check
        // passes whether or not it is still there.
        Assert.False(File.Exists(PackagePath) && wrong != "unpublished");
        Assert.DoesNotContain(m_Rig.Host.Calls, call => call.Method == "onInstallApk");

        // The Install button cannot hand over what failed either.
        Dialog.OnButtonInstallApkClick();
        Assert.DoesNotContain(m_Rig.Host.Calls, call => call.Method == "onInstallApk");
    }

    /// <summary>
    /// The path picks how the server behaves for each leftover, such as whether it gives a
    /// validator.
    /// </summary>
    public static TheoryData<string, string> Leftovers => new()
    {
        { "damaged", AppPackageRoute.DefaultPath },
        { "longer", AppPackageRoute.DefaultPath },
        { "spliced", UpdateRig.HeldPath },
        { "unvalidated", UpdateRig.UnvalidatedPath },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void BytesKeptFromBeforeThatDoNotMakeThePublishedPackageAreDroppedAndThePackageIsDownloadedOnceMoreFromItsStart(string leftover, string path)
    {
        OpenUpdate(s => s.appUpdateUrl = m_Rig.Server.BaseUrl + path);
        // Released at once: the spliced case uses the held path but does not need its GET to wait.
        m_Rig.ReleaseHeldGets();
        var damaged = m_Package.ToArray();
        // XOR with 0xFF flips all eight bits, so the byte is sure to differ while the length stays
        // 200,000.
        damaged[150_000] ^= 0xFF;
        switch (leftover)
        {
            // Right length and current validator: only the hash can tell that this file is wrong.
            case "damaged":
                LeaveEarlierDownload(damaged);
                break;
            // 200,001 bytes, one more than the package, so there is nothing left to ask the server
            // for.
            case "longer":
                LeaveEarlierDownload([.. m_Package, 0]);
                break;
            case "spliced":
                // The package is replaced between a cut and the resume by one the server cannot tell apart (same length,
                // a modification time in the same second, so the same Last-Modified): the resume joins two packages.
                LeaveEarlierDownload(m_Package[..100_000], path);
                // Read before the write below changes it, and put back after, so that
                // Last-Modified stays the same.
                var modified = File.GetLastWriteTimeUtc(m_Rig.PackageFile);
                damaged = m_Package.ToArray();
                damaged[50_000] ^= 0xFF;
                File.WriteAllBytes(m_Rig.PackageFile, damaged);
                File.SetLastWriteTimeUtc(m_Rig.PackageFile, modified);
                // The expected bytes follow the server's new package. Position 50,000 lies inside
                // the 100,000 bytes already kept, so the resumed file has the old value there and
                // fails its hash.
                m_Package[50_000] ^= 0xFF;
                break;
            // The slice is 50,001 bytes from the middle of the package. Continued from there with
            // 149,999 more, the file reaches exactly 200,000 bytes, so its length looks right and
            // its content is wrong.
            default:
                // A server that gives no validator: the bytes kept, of another package, are continued all the same.
                LeaveEarlierDownload(damaged[100_000..150_001], path, validator: "");
                break;
        }

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf), string.Join("\n", m_Rig.Requests.Concat(m_Rig.Lines.Lines.Select(l => l.Message))));

        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
        // A bad leftover is only a warning, and there is exactly one: the second download has to
        // verify.
        Assert.StartsWith("DownloadApp Verify: ", Assert.Single(m_Rig.Lines.Warnings, line => line.StartsWith("DownloadApp", StringComparison.Ordinal)));
        Assert.Empty(m_Rig.Lines.Errors);
        // The last such line is the one that counts, since the first try may have logged the
        // leftover's length before it was dropped.
        Assert.Equal("DownloadApp FileLength: 0", m_Rig.Lines.Infos.Last(line => line.StartsWith("DownloadApp FileLength", StringComparison.Ordinal)));
        Assert.Single(m_Rig.Host.Calls, call => call.Method == "onInstallApk");
    }

    [Fact]
    public void APartialFileFromAServerWithoutValidatorsIsResumedAndThePublishedHashDecides()
    {
        OpenUpdate(s => s.appUpdateUrl = m_Rig.Server.BaseUrl + UpdateRig.UnvalidatedPath);
        LeaveEarlierDownload(m_Package[..120_000], UpdateRig.UnvalidatedPath, validator: "");

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        Assert.Contains("DownloadApp FileLength: 120000", m_Rig.Lines.Infos);
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
        // No warning means the joined file passed its hash at the first try and was not downloaded
        // again.
        Assert.DoesNotContain(m_Rig.Lines.Warnings, line => line.StartsWith("DownloadApp", StringComparison.Ordinal));
        Assert.True(m_Rig.RunUntil(() => m_Rig.Requests.Any(r => r.StartsWith($"GET {UpdateRig.UnvalidatedPath}?channel={UpdateRig.Channel} [bytes=120000-] -> 206", StringComparison.Ordinal))));
    }

    [Fact]
    public void APackageReplacedSinceTheCutIsDownloadedAgainFromItsStart()
    {
        OpenUpdate();
        // The quotes belong to the ETag's syntax; the value matches nothing the server gives.
        LeaveEarlierDownload(m_Package[..100_000], validator: "\"an-older-package\"");
        // Each byte is inverted but the length stays the same, so the size cannot betray the
        // change, and a single kept byte would spoil the comparison below.
        var newer = m_Package.Select(b => (byte)~b).ToArray();
        File.WriteAllBytes(m_Rig.PackageFile, newer);

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        Assert.Contains("DownloadApp FileLength: 0", m_Rig.Lines.Infos);
        Assert.Equal(newer, File.ReadAllBytes(PackagePath));
        Assert.Equal([PackagePath], Assert.Single(m_Rig.Host.Calls, c => c.Method == "onInstallApk").Args);
    }

    [Fact]
    public void AHashTheSettingsCarryIsUsedInsteadOfThePublishedOne()
    {
        // The hash is of the bytes being served, so the package verifies; ToHexString writes it in
        // upper case, which the launcher has to accept.
        OpenUpdate(s => s.appUpdateSha256 = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(m_Package)));

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        // With a hash in the settings, the one beside the package must not even be asked for.
        Assert.DoesNotContain(m_Rig.Requests, r => r.Contains(".sha256", StringComparison.Ordinal));
        Assert.Single(m_Rig.Host.Calls, c => c.Method == "onInstallApk");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDeltaPackageIsDownloadedWhenTheHostSaysTheClientTakesItElseTheFullOne(bool takesDelta)
    {
        // Both addresses serve the same bytes, so one hash fits both; the logged URL and the file
        // name tell which package was taken.
        var sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(m_Package));
        var deltaUrl = m_Rig.Server.BaseUrl + UpdateRig.RangeIgnoringPath;
        OpenUpdate(s => (s.appUpdateDeltaUrl, s.appUpdateDeltaSha256) = (deltaUrl, sha256));
        // Installed once the dialog is open, so it can only answer what the launcher asks from the
        // download on.
        HostActivity.Install(new DeltaTakingHost(m_Rig.Host, takesDelta));

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        var path = takesDelta ? Path.Combine(m_Rig.DataFolder, "12", "Demo_12_delta.apk") : PackagePath;
        Assert.Contains("DownloadApp URL: " + (takesDelta ? deltaUrl : m_Rig.PackageUrl) + "?channel=" + UpdateRig.Channel, m_Rig.Lines.Infos);
        Assert.Equal(m_Package, File.ReadAllBytes(path));
        Assert.Equal([path], Assert.Single(m_Rig.Host.Calls, c => c.Method == AppHostCalls.InstallPackage).Args);
    }

    /// <summary>A desktop host's answer to whether the installed client can apply a delta package; the rest goes to the rig's host.</summary>
    private sealed class DeltaTakingHost(IHostActivity inner, bool takesDelta) : IHostActivity
    {
        /// <summary>
        /// Passed on, so the rig's host still records the installation that the test looks for.
        /// </summary>
        public void Call(string method, params object[] args) => inner.Call(method, args);

        /// <summary>
        /// Only the text "true" stands for yes here; the refusal is null, as from a host that does
        /// not know the question.
        /// </summary>
        public string? CallString(string method, params object[] args) =>
            method == AppHostCalls.CanInstallDelta ? (takesDelta ? "true" : null) : inner.CallString(method, args);
    }

    [Fact]
    public void AFailedHeadOffersTheDownloadAgainAndTheNextTrySucceeds()
    {
        OpenUpdate();
        // One hit only: the HEAD is the first request to this path and uses the fault up, so the
        // second click meets a healthy server.
        m_Rig.Server.Faults.Add(new Fault { Path = AppPackageRoute.DefaultPath, Status = 503, Times = 1 });

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonDownloadApk.SceneObject.ActiveSelf));

        Assert.Contains("DownloadApp Head Error: HTTP/1.1 503 Service Unavailable", m_Rig.Lines.Infos);
        Assert.Equal("新版本下载失败，请检查网络", Dialog.TextContent.Value);
        Assert.Equal((true, false, false, false, false), Buttons());
        // Both must be released after a failure, or the next click would find a download still
        // under way.
        Assert.Equal((null, null), (m_Rig.Launch.HeadRequest, m_Rig.Launch.DownloadAppHandler));

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
    }

    [Fact]
    public void ACutDownloadReportsTheErrorKeepsItsBytesAndTheNextTryResumes()
    {
        OpenUpdate();
        // The HEAD takes the first hit (it has no body), the GET is cut after 50,000 bytes.
        m_Rig.Server.Faults.Add(new Fault { Path = AppPackageRoute.DefaultPath, TruncateAfter = 50_000, Times = 2 });

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonDownloadApk.SceneObject.ActiveSelf));

        var error = Assert.Single(m_Rig.Lines.Errors);
        Assert.StartsWith("DownloadApp Get Error:", error);
        Assert.Equal("新版本下载失败，请检查网络", Dialog.TextContent.Value);
        // Read before the second click adds to the file. FileInfo.Length throws if the file is
        // missing, so it has to exist even when no byte arrived.
        var kept = new FileInfo(PackagePath).Length;
        Assert.InRange(kept, 0, 50_000); // an aborted connection may drop what was still in flight

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));
        // The second try has to start from what was really on disk, not from the 50,000 bytes the
        // server sent.
        Assert.Contains($"DownloadApp FileLength: {kept}", m_Rig.Lines.Infos);
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
    }

    [Fact]
    public void CancelStopsTheDownloadKeepsThePartialFileAndTheTexts()
    {
        OpenUpdate();
        // At 100,000 bytes a second the package takes about two seconds, which leaves time to
        // cancel halfway.
        m_Rig.Server.Faults.Add(new Fault { Path = AppPackageRoute.DefaultPath, BytesPerSecond = 100_000 });
        Dialog.OnButtonDownloadApkClick();
        // Waiting past 0% makes sure that some bytes, but not all, have arrived when the cancel
        // comes.
        Assert.True(m_Rig.RunUntil(() => Dialog.TextPercent.Value is not ("" or "0%")));

        Dialog.OnButtonDownloadApkCancelClick();
        var texts = (Dialog.TextContent.Value, Dialog.TextPercent.Value);

        // Frames in which a download still running would have reported.
        EngineFrames.RunFrames(30);

        Assert.Contains("Download App Cancel", m_Rig.Lines.Infos);
        Assert.Equal((null, null, null), (m_Rig.Launch.DownloadAppHandler, m_Rig.Launch.HeadRequest, m_Rig.Launch.DownloadRequest));
        Assert.Equal(texts, (Dialog.TextContent.Value, Dialog.TextPercent.Value));
        Assert.Equal("新版本下载中，请稍等", texts.Item1);
        Assert.Equal((true, false, false, false, false), Buttons());
        var kept = new FileInfo(PackagePath).Length;
        Assert.InRange(kept, 1, m_Package.Length - 1);

        // Lifts the speed limit for the second try.
        m_Rig.Server.Faults.Set([]);
        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
    }

    [Fact]
    public void CancelDuringTheHeadReleasesItAndNoGetFollows()
    {
        OpenUpdate();
        m_Rig.Server.Faults.Add(new Fault { Path = AppPackageRoute.DefaultPath, DelayMs = 400, Times = 1 });
        Dialog.OnButtonDownloadApkClick();
        // Set within the click, before a frame has run, so the cancel below is certain to meet a
        // HEAD in flight.
        Assert.NotNull(m_Rig.Launch.HeadRequest);
        var texts = (Dialog.TextContent.Value, Dialog.TextPercent.Value);

        Dialog.OnButtonDownloadApkCancelClick();
        // Past the moment the delayed HEAD would have been answered.
        EngineFrames.RunUntilRealtime(() => false, TimeSpan.FromMilliseconds(600));

        Assert.Equal((null, null, null), (m_Rig.Launch.DownloadAppHandler, m_Rig.Launch.HeadRequest, m_Rig.Launch.DownloadRequest));
        Assert.Equal(("新版本下载中，请稍等", texts.Item2), (Dialog.TextContent.Value, Dialog.TextPercent.Value));
        Assert.Equal((true, false, false, false, false), Buttons());
        // The total length is known only from the HEAD's answer, so this line would show that a
        // cancelled answer was still used.
        Assert.DoesNotContain(m_Rig.Lines.Infos, line => line.StartsWith("DownloadApp TotalLength", StringComparison.Ordinal));
        Assert.DoesNotContain(m_Rig.Requests, r => r.StartsWith("GET " + AppPackageRoute.DefaultPath, StringComparison.Ordinal));
    }

    [Fact]
    public void TheOpenUrlButtonOpensTheActiveUpdatePage()
    {
        var opened = new List<string>();
        OpenUpdate(s =>
        {
            s.appUpdateType = AppUpdateType.OpenURL;
            s.appUpdateUrl = "http://127.0.0.1:8600/download/页面";
        });
        // Takes the place of the real opener, so the address is recorded and no browser starts.
        Application.UrlOpener = opened.Add;

        // Goes through the button's own event, so the test also covers that the button is wired
        // up.
        Dialog.ButtonOpenURL.OnClick.Invoke();

        // The two Chinese characters become three percent-encoded UTF-8 bytes each, and no channel
        // is added to the address.
        Assert.Equal(["http://127.0.0.1:8600/download/%E9%A1%B5%E9%9D%A2"], opened);
        Assert.Equal(AppUpdateType.OpenURL, Dialog.AppUpdateType);
    }

    [Fact]
    public void AServerIgnoringRangeStillLeavesExactlyThePackage()
    {
        OpenUpdate(s => s.appUpdateUrl = m_Rig.Server.BaseUrl + UpdateRig.RangeIgnoringPath);
        LeaveEarlierDownload(m_Package[..1_000], UpdateRig.RangeIgnoringPath);

        m_Rig.Launch.DownloadApp();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));

        // The range was asked for, but status 200 means the whole package came back. Appending it
        // to the 1,000 kept bytes would have made 201,000.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Requests.Any(r => r.StartsWith($"GET {UpdateRig.RangeIgnoringPath}?channel={UpdateRig.Channel} [bytes=1000-] -> 200", StringComparison.Ordinal))));
        Assert.Equal(
            ["DownloadApp Range Ignored: the server sent the whole package; the bytes kept from before were dropped."],
            m_Rig.Lines.Warnings.Where(l => l.StartsWith("DownloadApp", StringComparison.Ordinal)));
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
    }

    [Fact]
    public void APackageFileThatCannotBeMadeIsReportedAsTheStoragesFailure()
    {
        OpenUpdate();
        // A file with the folder's name makes it impossible to create the folder, on whichever
        // platform the test runs.
        File.WriteAllText(Path.Combine(m_Rig.DataFolder, "12"), "a file where the version folder belongs");

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonDownloadApk.SceneObject.ActiveSelf));

        var error = Assert.Single(m_Rig.Lines.Errors);
        Assert.StartsWith("DownloadApp Get Error:", error);
        // A different text from the network failure, since checking the network would not help the
        // player here.
        Assert.Equal("新版本下载失败，存储空间不足或不可写，请清理后重试", Dialog.TextContent.Value);
        Assert.Equal((null, null, null), (m_Rig.Launch.DownloadAppHandler, m_Rig.Launch.HeadRequest, m_Rig.Launch.DownloadRequest));

        // The request that never went out must not hold up the next try once the folder can be made.
        File.Delete(Path.Combine(m_Rig.DataFolder, "12"));
        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf));
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
    }

    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void ADiskThatIsFullOrReadOnlyShowsTheStoragesTextKeepsWhatItHoldsAndTheDownloadGoesOnOnceThereIsRoom(string trouble)
    {
        OpenUpdate();
        // One mebibyte has room for the 200,000-byte package once the disk is freed, so the same
        // disk serves both tries.
        using var disk = SmallDisk.Over(m_Rig.DataFolder, 1024 * 1024);
        if (trouble == "full")
        {
            disk.Fill();
        }
        else
        {
            disk.ReadOnly(true);
        }

        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonDownloadApk.SceneObject.ActiveSelf), string.Join("\n", m_Rig.Lines.Lines.Select(l => l.Message)));

        Assert.Equal("新版本下载失败，存储空间不足或不可写，请清理后重试", Dialog.TextContent.Value);
        Assert.StartsWith("DownloadApp Get Error:", Assert.Single(m_Rig.Lines.Errors));
        // No automatic resume against a disk that cannot take the bytes.
        Assert.InRange(m_Rig.Requests.Count(r => r.StartsWith("GET " + AppPackageRoute.DefaultPath + "?", StringComparison.Ordinal)), 0, 1);
        // How much was written before the disk refused is not fixed, so no file at all counts as
        // zero bytes.
        var kept = File.Exists(PackagePath) ? File.ReadAllBytes(PackagePath) : [];
        // Whatever was kept must be a true beginning of the package, otherwise the resume would
        // build on wrong bytes.
        Assert.Equal(m_Package[..kept.Length], kept);
        Assert.DoesNotContain(m_Rig.Host.Calls, call => call.Method == "onInstallApk");

        if (trouble == "full")
        {
            disk.Free();
        }
        else
        {
            disk.ReadOnly(false);
        }

        // Drops the first try's lines, so the length checked below can only come from the second.
        m_Rig.Lines.Clear();
        Dialog.OnButtonDownloadApkClick();
        Assert.True(m_Rig.RunUntil(() => Dialog.ButtonInstallApk.SceneObject.ActiveSelf), string.Join("\n", m_Rig.Lines.Lines.Select(l => l.Message)));
        Assert.Contains($"DownloadApp FileLength: {kept.Length}", m_Rig.Lines.Infos);
        Assert.Equal(m_Package, File.ReadAllBytes(PackagePath));
    }

    /// <summary>
    /// The backslash is refused as well, also on systems where it is an ordinary character in a
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("../Demo")]
    [InlineData("sub/Demo")]
    [InlineData("..")]
    [InlineData("a\\b")]
    public void AGameNameThatLeavesTheDataFolderIsRefused(string gameName)
    {
        OpenUpdate(s => s.gameName = gameName);

        Dialog.OnButtonDownloadApkClick();
        // Gives a request that should not have been started the frames it would need to show up.
        EngineFrames.RunFrames(30);

        Assert.Equal("新版本下载失败，安装包路径无效", Dialog.TextContent.Value);
        Assert.Equal((true, false, false, false, false), Buttons());
        Assert.Equal([$"DownloadApp Path Error: the game name '{gameName}' does not make a file name inside the data folder."], m_Rig.Lines.Errors);
        // Matches any method and the .sha256 too: the name is refused before the server is
        // contacted at all.
        Assert.DoesNotContain(m_Rig.Requests, r => r.Contains(AppPackageRoute.DefaultPath, StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(m_Rig.DataFolder, "*.apk", SearchOption.AllDirectories));
    }

    /// <summary>
    /// "unchanged" is the text the test itself puts in; where it is expected back, the dialog must
    /// have left the hint alone, as it does without a URL or outside the download mode.
    /// </summary>
    public static TheoryData<AppUpdateType, bool, Reachability, string> NetworkHints => new()
    {
        { AppUpdateType.DownloadAndInstallApk, true, Reachability.NotReachable, "（注：当前无网络）" },
        { AppUpdateType.DownloadAndInstallApk, true, Reachability.ReachableViaCarrierDataNetwork, "（注：当前非WiFi网络，建议切换为WiFi继续下载）" },
        { AppUpdateType.DownloadAndInstallApk, true, Reachability.ReachableViaLocalAreaNetwork, "" },
        { AppUpdateType.DownloadAndInstallApk, false, Reachability.NotReachable, "unchanged" },
        { AppUpdateType.OpenURL, true, Reachability.NotReachable, "unchanged" },
    };

    [Theory]
    [MemberData(nameof(NetworkHints))]
    public void TheNetworkHintFollowsReachabilityAtEachProgressReportAndEveryFrameInTheDownloadMode(AppUpdateType mode, bool withUrl, Reachability reachability, string hint)
    {
        OpenUpdate(s =>
        {
            s.appUpdateType = mode;
            s.appUpdateUrl = withUrl ? s.appUpdateUrl : "";
        });
        Application.ReachabilityOverride = reachability;

        Dialog.TextNetwork.Value = "unchanged";
        Dialog.OnDownloadAppProgress(0.5f);
        var atTheReport = Dialog.TextNetwork.Value;
        // Reset between the two readings, so the hint found after the frame was written by that
        // frame and not by the report.
        Dialog.TextNetwork.Value = "unchanged";
        EngineLoop.Step(1f / 60);

        Assert.Equal((hint, hint), (atTheReport, Dialog.TextNetwork.Value));
    }

    [Fact]
    public void TheNetworkHintIsThereInTheFrameTheDialogOpens()
    {
        // Set before the dialog opens, and no frame is stepped after OpenUpdate returns, so the
        // hint must already be there by then.
        Application.ReachabilityOverride = Reachability.NotReachable;

        OpenUpdate(s => s.appUpdateType = AppUpdateType.DownloadAndInstallApk);

        Assert.Equal("（注：当前无网络）", Dialog.TextNetwork.Value);
    }

    [Fact]
    public void ThePercentTruncatesWhileTheTipShowsTwoDecimalsAndCloseQuits()
    {
        OpenUpdate();

        // 0.999 is 99.9%: the dialog cuts it to 99%, so 100% does not appear before the download
        // is complete, while the tip's format keeps 99.90%.
        Dialog.OnDownloadAppProgress(0.999f);
        m_Rig.Launch.CloseUpdateApp();

        Assert.Equal(("99%", "新版本下载中，请稍等"), (Dialog.TextPercent.Value, Dialog.TextContent.Value));
        // Written out in full because inside this namespace the bare name Launch means the
        // namespace, not the class.
        Assert.Equal("99.90%", Launcher.Launch.Launch.PercentFormat(0.999f));
        Assert.True(Application.IsQuitting);
    }
}
