/*
 * Prepares the packaged folder and the CDN tree that a launch test runs on. Build copies the
 * shell's packaged files, rewrites the settings in that copy, and only then builds the demo
 * content, because the remote path and version code come from the adjusted settings.
 */
using Platform.Content;
using Platform.Settings;
using Shell.Tools.Content;

namespace EndToEnd.Tests.Run;

/// <summary>A packaged folder copied from a shell's build, its settings pointed at a test CDN, and the demo content built for both with a fresh key pair.</summary>
internal static class DemoPackagedFolder
{
    public static (Catalog Catalog, Setting Setting) Build(
        string shellFolder, string packaged, string tree, string cdnUrl, Action<Setting>? adjust = null, (string Private, string Public)? keys = null)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shellFolder, "Packaged"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(packaged, Path.GetRelativePath(Path.Combine(shellFolder, "Packaged"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the packaged folder must not already hold these
            // files.
            File.Copy(file, target);
        }

        var setting = Setting.FromJson(File.ReadAllText(Path.Combine(packaged, Setting.FileNameWithExt)));
        setting.cdnUrl = cdnUrl;
        setting.uploadAddressUrl = cdnUrl;
        // Runs after the URLs are set, so it can override them, and before serialization, so its
        // changes reach both the packaged settings and the remote copy.
        adjust?.Invoke(setting);
        var json = Setting.ToJson(setting);
        File.WriteAllText(Path.Combine(packaged, Setting.FileNameWithExt), json);

        // A caller that will sign a later release for the same packaged folder passes its own
        // pair; otherwise a new one is made.
        var (privateKey, publicKey) = keys ?? CatalogFiles.GenerateKeyPair();
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = Path.Combine(Path.GetDirectoryName(ShellProcess.ShellDll)!, "DemoContent"),
            CdnFolder = tree,
            PackagedFolder = Path.Combine(packaged, Setting.AssetFolder),
            RemotePath = setting.RemoteName,
            AppVersionCode = setting.appVersionCode,
            SigningKeyPem = privateKey,
            PublicKeyPem = publicKey,
            RemoteFiles = new Dictionary<string, string> { [Setting.GetSettingChannelFileNameWithExt(null)] = json },
        });
        return (result.Catalog, setting);
    }
}
