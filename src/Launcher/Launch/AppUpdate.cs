using System.Collections;
using System.Globalization;
using Engine;
using Platform.Host;
using Platform.Http;
using Platform.Settings;
using Platform.Storage;

namespace Launcher.Launch;

/// <summary>
/// The application update beside the launch spine: the update dialog's actions, the resumable package download and the
/// hand-over to the host. The launcher's update entries and its download properties forward here.
/// </summary>
internal sealed class AppUpdate(Launch launch)
{
    // The last GET that went out: once released by a cancel it may still be closing the package file, so the next
    // download waits for it. A GET that was never sent never completes and must not be waited for.
    private WebRequest? m_SentDownload;

    // The package file that matched its SHA-256 in this process: the only one handed to the host.
    private string? m_VerifiedPackage;

    // Whether the download in hand is the delta package, and the SHA-256 the settings give the package it fetches.
    private bool m_Delta;
    private string? m_Sha256;

    public Routine? Handler { get; set; }

    public WebRequest? HeadRequest { get; set; }

    public WebRequest? DownloadRequest { get; set; }

    private UILaunch UILaunch => launch.UILaunch;

    /// <summary>The body of the stage that offers the update: the dialog in the settings' update mode.</summary>
    public StageOutcome Offer()
    {
        UILaunch.UIUpdateApp.InitAppUpdate(launch.Attempt.Setting.appUpdateType, launch.Attempt.Setting.appUpdateUrl);
        return StageOutcome.Next();
    }

    /// <summary>The body of the download stage: starts, or restarts, the package download.</summary>
    public StageOutcome StartDownload()
    {
        // Stopping the routine alone would leave its request appending to the same file as the new one.
        Stop();
        var setting = launch.Attempt.Setting;
        // A delta package is smaller, but only a client that keeps its own full package can apply it.
        m_Delta = !string.IsNullOrEmpty(setting.appUpdateDeltaUrl) && HostActivity.Current?.CallString(AppHostCalls.CanInstallDelta) == "true";
        m_Sha256 = m_Delta ? setting.appUpdateDeltaSha256 : setting.appUpdateSha256;
        if (!TryGetPackagePath(setting, m_Delta, out var path))
        {
            UILaunch.UIUpdateApp.OnDownloadAppInvalidPath();
            return StageOutcome.Next();
        }

        var url = (m_Delta ? setting.appUpdateDeltaUrl : setting.appUpdateUrl) + "?channel=" + Uri.EscapeDataString(launch.GameSDK.GetChannel() ?? string.Empty);
        Handler = launch.StartRoutine(GuardedRoutine.Of(Download(url, path), FailDownload));
        return StageOutcome.Next();
    }

    public IEnumerator Download(string url, string path)
    {
        Log.Info("DownloadApp URL: " + url);
        var dialog = UILaunch.UIUpdateApp;
        dialog.OnDownloadAppBegin();

        var head = HeadRequest = WebRequest.Head(url);
        head.Timeouts = launch.Attempt.RequestTimeouts;
        yield return head.Send();
        var lengthText = head.GetResponseHeader("Content-Length");
        if (!head.Succeeded || !ulong.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var total))
        {
            // A HEAD answer without a length cannot drive a resumable download: reported like a failed HEAD.
            Log.Info("DownloadApp Head Error: " + (head.Error ?? "no numeric Content-Length in the answer"));
            dialog.OnDownloadAppError();
            ReleaseHead();
            Handler = null;
            yield break;
        }

        Log.Info("DownloadApp TotalLength: " + total.ToString(CultureInfo.InvariantCulture));
        var validator = AppPackage.ValidatorOf(head);
        ReleaseHead();

        var expected = AppPackage.ParseHash(m_Sha256);
        if (expected == null)
        {
            var hashUrl = AppPackage.HashUrl(url);
            using var hashRequest = WebRequest.Get(hashUrl);
            hashRequest.Timeouts = launch.Attempt.RequestTimeouts;
            yield return hashRequest.Send();
            expected = hashRequest.Succeeded ? AppPackage.ParseHash(hashRequest.Text) : null;
            if (expected == null)
            {
                // Without the hash nothing could tell a damaged or replaced package from the right one.
                Log.Error($"DownloadApp Verify Error: no SHA-256 of the package at {hashUrl} ({hashRequest.Error ?? "the answer is not a SHA-256"})");
                dialog.OnDownloadAppError();
                Handler = null;
                yield break;
            }
        }

        if (m_SentDownload is { IsDone: false } previous)
        {
            yield return Wait.Until(() => previous.IsDone);
        }

        // Bytes of another package cannot be continued: start from 0. A server that gives no validator cannot say
        // whether the bytes kept are of this package; they are continued, and the published SHA-256 decides.
        if (File.Exists(path) && validator != null && AppPackage.KeptValidator(path) != validator)
        {
            AppPackage.Discard(path);
        }

        for (var again = false; ; again = true)
        {
            var download = DownloadRequest = WebRequest.Get(url);
            download.Timeouts = launch.Attempt.RequestTimeouts;
            download.AppendBodyToFile(path);
            AppPackage.KeepValidator(path, validator);
            var existing = new FileInfo(path).Length;
            Log.Info("DownloadApp FileLength: " + existing.ToString(CultureInfo.InvariantCulture));
            download.SetRequestHeader("Range", "bytes=" + existing.ToString(CultureInfo.InvariantCulture) + "-");
            if (existing > 0 && validator != null)
            {
                // Should the package change after the HEAD, the server sends it whole instead of the rest of another one.
                download.SetRequestHeader("If-Range", validator);
            }

            if ((ulong)existing < total)
            {
                m_SentDownload = download.Send();
                while (!download.IsDone)
                {
                    var fraction = (float)((download.BytesReceived + existing) / (double)total);
                    dialog.OnDownloadAppProgress(fraction);
                    UILaunch.Slider.Value = fraction;
                    var percent = Launch.PercentFormat(fraction);
                    UILaunch.Tips.Value = LaunchTexts.Of("tip-download-app", "下载新版本" + percent, ("percent", percent));
                    yield return null;
                }

                KeepOnlyTheWholeBodyWhenRangeWasIgnored(download, path, existing, total);
            }

            var error = download.Error;
            var storage = download.Failure == WebRequestFailure.Storage;
            download.Dispose();
            DownloadRequest = null;
            if (error != null)
            {
                Log.Error("DownloadApp Get Error:" + error);
                ReportError(storage);
                yield break;
            }

            var check = Task.Run(() => AppPackage.Mismatch(path, (long)total, expected));
            yield return check;
            if (check.Result is not { } mismatch)
            {
                break;
            }

            AppPackage.Discard(path);
            if (existing > 0 && !again)
            {
                // The bytes kept from before may be of another package (or damaged): the whole is fetched once more.
                Log.Warning($"DownloadApp Verify: {mismatch} after continuing {existing} bytes kept from before; the file was deleted and the package is downloaded again from its start.");
                continue;
            }

            Log.Error($"DownloadApp Verify Error: {mismatch}; the file was deleted.");
            ReportError(storage: false);
            yield break;
        }

        m_VerifiedPackage = path;
        UILaunch.Slider.Value = 1;
        UILaunch.Tips.Value = LaunchTexts.Of("tip-download-app", string.Format(CultureInfo.InvariantCulture, "下载新版本{0}%", 100), ("percent", "100%"));
        Handler = null;
        dialog.OnDownloadAppComplete();
    }

    /// <summary>The dialog's failure state, with the storage's own text when the disk, not the network, failed.</summary>
    private void ReportError(bool storage)
    {
        Handler = null;
        if (storage)
        {
            UILaunch.UIUpdateApp.OnDownloadAppStorageError();
        }
        else
        {
            UILaunch.UIUpdateApp.OnDownloadAppError();
        }
    }

    /// <summary>
    /// An error the download did not expect is reported like a failed GET. Its requests report their own failures, so
    /// what the routine throws comes from the package's files: the storage's text then.
    /// </summary>
    private void FailDownload(Exception exception)
    {
        Log.Error("DownloadApp Get Error:" + exception.Message);
        ReleaseRequests();
        ReportError(StorageException.IsIn(exception) || exception is IOException);
    }

    public void Cancel()
    {
        Log.Info("Download App Cancel");
        Stop();
    }

    public void Install()
    {
        if (!TryGetPackagePath(launch.Attempt.Setting, m_Delta, out var path))
        {
            UILaunch.UIUpdateApp.OnDownloadAppInvalidPath();
            return;
        }

        if (path != m_VerifiedPackage)
        {
            Log.Error($"InstallApp Error: the package at {path} has not been verified; it is not installed.");
            return;
        }

        HostActivity.Current?.Call(AppHostCalls.InstallPackage, path);
    }

    public void OpenUrl() => Application.OpenUrl(launch.Attempt.Setting.appUpdateUrl ?? string.Empty);

    /// <summary>The close button: the dialog is a dead end (no path leads back to the content stages), so it quits.</summary>
    public void Close()
    {
        Log.Info("CloseUpdateApp");
        Application.Quit();
    }

    /// <summary>
    /// "{persistent}/{appVersionCode}/{gameName}_{appVersionCode}.apk", the delta package "..._{appVersionCode}_delta.apk".
    /// The game name comes from the remote settings, so a name that is not a plain file name (a separator, "..") is
    /// refused rather than written outside the data folder.
    /// </summary>
    internal static bool TryGetPackagePath(Setting setting, bool delta, out string path)
    {
        var root = Path.GetFullPath(Application.DataFolder);
        var name = setting.gameName ?? string.Empty;
        path = string.Format(CultureInfo.InvariantCulture, delta ? "{0}/{1}/{2}_{3}_delta.apk" : "{0}/{1}/{2}_{3}.apk", root, setting.appVersionCode, name, setting.appVersionCode);
        var plainName = !name.Contains("..", StringComparison.Ordinal)
            && name.IndexOfAny(['/', '\\']) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
        if (plainName && Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return true;
        }

        Log.Error($"DownloadApp Path Error: the game name '{name}' does not make a file name inside the data folder.");
        return false;
    }

    /// <summary>
    /// A server that answers a ranged request with the whole package (200 instead of 206) has had it appended after the
    /// bytes already there; the file then ends with the complete package, so the older bytes are cut off.
    /// </summary>
    private static void KeepOnlyTheWholeBodyWhenRangeWasIgnored(WebRequest download, string path, long existing, ulong total)
    {
        if (download.Error != null || existing == 0 || download.ResponseCode != 200)
        {
            return;
        }

        var trimmed = path + ".whole";
        using (var source = new FileStream(path, FileMode.Open, FileAccess.Read))
        using (var target = new FileStream(trimmed, FileMode.Create, FileAccess.Write))
        {
            source.Seek(Math.Max(0, source.Length - (long)total), SeekOrigin.Begin);
            source.CopyTo(target);
        }

        File.Move(trimmed, path, overwrite: true);
        Log.Warning("DownloadApp Range Ignored: the server sent the whole package; the bytes kept from before were dropped.");
    }

    /// <summary>Stops the download routine and releases its requests; the partial file stays for the next download.</summary>
    public void Stop()
    {
        if (Handler != null)
        {
            launch.StopRoutine(Handler);
            Handler = null;
        }

        ReleaseRequests();
    }

    private void ReleaseRequests()
    {
        ReleaseHead();
        DownloadRequest?.Dispose();
        DownloadRequest = null;
    }

    private void ReleaseHead()
    {
        HeadRequest?.Dispose();
        HeadRequest = null;
    }
}
