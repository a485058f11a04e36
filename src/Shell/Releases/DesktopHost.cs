using Engine;
using Launcher.Launch;
using Platform.Content;
using Platform.Host;
using Platform.Settings;

namespace Shell.Releases;

/// <summary>
/// The host built into the desktop shell: it installs the update packages the launcher downloaded and checked, with
/// the package manager, and restarts into the new version. Every other call goes to the host the command line named.
/// A client that was not installed from a release package passes the install on too, saying why it cannot install.
/// </summary>
internal sealed class DesktopHost(IHostActivity? inner, InstalledRelease? installed, string notInstalled, StartGuard? guard, string[] restartArgs) : IHostActivity, IHostAround
{
    private Task? m_Installing;

    /// <summary>The host the command line named; null for none.</summary>
    public IHostActivity? Inner => inner;

    public void Call(string method, params object[] args)
    {
        if (method == AppHostCalls.InstallPackage && args is [string path])
        {
            Install(path);
            return;
        }

        inner?.Call(method, args);
    }

    public string? CallString(string method, params object[] args) =>
        method == AppHostCalls.CanInstallDelta && installed != null ? (installed.OwnPackage != null ? "true" : null) : inner?.CallString(method, args);

    private void Install(string path)
    {
        if (installed == null)
        {
            Log.Warning($"Shell : cannot install {path}: this client {notInstalled}.");
            inner?.Call(AppHostCalls.InstallPackage, path);
            return;
        }

        // The dialog asks once the download is checked and again on each press of its install button.
        if (m_Installing is { IsCompleted: false })
        {
            return;
        }

        var feedUrl = installed.FeedUrlBeside(GameSetting.Setting.appUpdateUrl ?? string.Empty);
        Log.Info($"Shell : installing {path} over release {installed.Version}.");
        m_Installing = InstallAsync(installed, path, feedUrl);
    }

    private async Task InstallAsync(InstalledRelease release, string path, string feedUrl)
    {
        try
        {
            // The request limits the settings give every request of the launcher.
            var limits = GameSetting.Setting.RequestTimeouts(TimeProvider.System);
            var keyPath = Path.Combine(Application.PackagedResourcesPath, Setting.AssetFolder, CatalogFiles.PublicKeyName);
            var version = await Task.Run(async () =>
            {
                var publicKey = File.Exists(keyPath) ? await File.ReadAllTextAsync(keyPath) : throw new InvalidOperationException($"the client has no key to check it with ({keyPath})");
                return await release.InstallAsync(path, feedUrl, publicKey, limits, restartArgs, version => guard?.Installing(release, version));
            });
            await MainThread.SwitchTo();
            Log.Info($"Shell : release {version} is installed as this client closes; it starts by itself.");
            Application.Quit();
        }
        catch (Exception exception)
        {
            await MainThread.SwitchTo();
            Log.Error($"Shell : the update package {path} could not be installed: {exception.Message}");
        }
    }
}
