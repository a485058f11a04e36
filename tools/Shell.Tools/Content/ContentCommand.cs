/*
 * Defines the "content" command: its "build" subcommand, plus the publish command attached beside
 * it. The build action first loads the settings document and applies the options that rewrite it,
 * then settles the version code and, from that, the remote path. It packs the results into
 * ContentBuildOptions, runs ContentBuilder.Build under a progress display, and prints a summary to
 * standard output and warnings to standard error. The outcome reaches the shell as the exit code:
 * 0 for a finished build, 1 for a reported failure, 130 for a stop.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;
using Shell.CommandLine;
using Shell.Tools.Keys;

namespace Shell.Tools.Content;

/// <summary>"content build": bundles, catalogs and signature from a content folder, with its progress and a summary.</summary>
internal static class ContentCommand
{

    /// <summary>
    /// The action captures the option objects declared here and looks up their values by those same
    /// objects, so a new option has to be declared, listed in the command's initializer and read in
    /// the action.
    /// </summary>
    public static Command Create()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "Content folder with its " + ContentManifest.FileName + "." };
        var cdn = new Option<DirectoryInfo>("--cdn") { Description = "Root of the CDN tree to write.", Required = true };
        var packaged = new Option<DirectoryInfo>("--packaged") { Description = "Packaged content folder to write (the executable's Packaged/aa).", Required = true };
        var settings = new Option<FileInfo?>("--settings") { Description = "Settings document (gamesetting.json) giving the remote path and version code; copied beside the catalog." };
        var remotePath = new Option<string?>("--remote-path") { Description = "Remote path {app}/{label}/{type}/{platform}/{code}, instead of --settings." };
        // Nullable, so that an omitted option can be told from a number and the action can fall
        // back to the settings.
        var versionCode = CommandLineSupport.OptionalWholeNumber("--version-code", "Application version code, instead of --settings.");
        var channels = new Option<string[]>("--channel") { Description = "Also write gamesetting_{channel}.json from --settings." };
        var signingKey = new Option<FileInfo?>("--signing-key") { Description = "PKCS#8 PEM private key (keys generate) that signs the remote catalog." };

        var cdnUrl = new Option<string?>("--cdn-url") { Description = "Content server the written settings point clients at (their cdnUrl, and uploadAddressUrl unless --notice-url is given), e.g. http://127.0.0.1:8600." };
        var noticeUrl = new Option<string?>("--notice-url") { Description = "Notice service the written settings point clients at (their uploadAddressUrl); with --cdn-url only, the content server." };
        var cdnMirrors = new Option<string[]>("--cdn-mirror") { Description = "Further content origin serving the same tree, tried in order when a request fails at cdnUrl (the settings' cdnMirrors); repeatable." };
        // Build looks for the earlier catalog under the remote path and version code of the
        // current build, and fails when that tree has none there.
        var previous = new Option<DirectoryInfo?>("--previous") { Description = "CDN tree of the last release: each remote bundle that changed since gets patches from its earlier versions." };
        // The default is filled in when the options are assembled. PatchBuilder refuses values
        // below 1, but it is opened only when --previous is given.
        var patchVersions = CommandLineSupport.OptionalWholeNumber("--patch-versions", $"How many earlier versions of a changed bundle get a patch (default {ContentBuildOptions.DefaultPatchVersions}).");
        var appPackage = new Option<FileInfo?>("--app-package") { Description = "Update package whose SHA-256 the written settings carry (appUpdateSha256), so clients verify it before installing." };

        var build = new Command("build", "Build bundles and catalogs from a content folder.")
        {
            content, cdn, packaged, settings, remotePath, versionCode, channels, signingKey, cdnUrl, noticeUrl, cdnMirrors, appPackage, previous, patchVersions,
        };

        // Asynchronous so that Ctrl+C reaches the build as a stop, which leaves the previous output as it was.
        build.SetAction((result, stop) => Task.Run(() =>
        {
            try
            {
                // The settings are held twice: settingsJson is what gets edited and queried,
                // settingsText is what gets written out. With no rewriting option the text stays
                // exactly as read from the file; every edit below must therefore serialize
                // settingsText again, or the change would not reach the output.
                var settingsFile = result.GetValue(settings);
                var settingsText = settingsFile != null ? File.ReadAllText(settingsFile.FullName) : null;
                var settingsJson = settingsText != null ? SettingsDocument.Parse(settingsText, settingsFile!.FullName) : null;
                if (result.GetValue(noticeUrl) is { } notice && result.GetValue(cdnUrl) == null)
                {
                    throw new ContentBuildException("--notice-url needs --cdn-url: the settings the build writes are pointed at both together.");
                }

                if (result.GetValue(cdnUrl) is { } url)
                {
                    // The throw is evaluated as an argument, so without --settings the command
                    // fails before PointAt is called. The notice URL may be null here.
                    SettingsDocument.PointAt(settingsJson ?? throw new ContentBuildException("--cdn-url needs --settings: it sets the cdnUrl of the settings the build writes."), url, result.GetValue(noticeUrl));
                    settingsText = SettingsDocument.Write(settingsJson);
                }

                // An empty list counts as not given and leaves the mirrors already in the settings
                // alone.
                if (result.GetValue(cdnMirrors) is { Length: > 0 } mirrors)
                {
                    var target = settingsJson ?? throw new ContentBuildException("--cdn-mirror needs --settings: it sets the cdnMirrors of the settings the build writes.");
                    SettingsDocument.SetMirrors(target, mirrors);
                    settingsText = SettingsDocument.Write(target);
                }

                if (result.GetValue(appPackage) is { } package)
                {
                    var target = settingsJson ?? throw new ContentBuildException("--app-package needs --settings: it sets the appUpdateSha256 of the settings the build writes.");
                    target["appUpdateSha256"] = SettingsDocument.Sha256Of(package.FullName, "--app-package");
                    settingsText = SettingsDocument.Write(target);
                }

                // The option wins over the settings, and the build fails when neither gives a
                // code. This has to come before the path, because RemoteName takes the resolved
                // code; the code also names the catalog file.
                var code = result.GetValue(versionCode) ?? (settingsJson != null ? SettingsDocument.VersionCode(settingsJson) : null)
                    ?? throw new ContentBuildException("Give --settings or --version-code.");
                var path = result.GetValue(remotePath) ?? (settingsJson != null ? SettingsDocument.RemoteName(settingsJson, code) : null)
                    ?? throw new ContentBuildException("Give --settings or --remote-path.");
                var key = result.GetValue(signingKey);
                var remoteFiles = new Dictionary<string, string>(StringComparer.Ordinal);
                if (settingsText != null)
                {
                    // The prepended null stands for the file without a suffix. With channels "a"
                    // and "b" the loop yields gamesetting.json, gamesetting_a.json and
                    // gamesetting_b.json, all with the same text. A repeated channel just sets its
                    // entry again, and Build rejects names that are not plain file names.
                    foreach (var channel in (result.GetValue(channels) ?? []).Prepend(null))
                    {
                        remoteFiles[channel == null ? "gamesetting.json" : $"gamesetting_{channel}.json"] = settingsText;
                    }
                }

                // BuildTime and PublicKeyPem are left unset, so Build uses the current time and
                // derives the packaged public key from the signing key. The key is checked while
                // this initializer runs, before any output is staged.
                var options = new ContentBuildOptions
                {
                    ContentFolder = result.GetValue(content)!.FullName,
                    CdnFolder = result.GetValue(cdn)!.FullName,
                    PackagedFolder = result.GetValue(packaged)!.FullName,
                    RemotePath = path,
                    AppVersionCode = code,
                    ContentVersion = settingsJson?["resVersionLabel"]?.ToString(),
                    SigningKeyPem = key != null ? ReadSigningKey(key.FullName) : null,
                    RemoteFiles = remoteFiles,
                    PreviousCdnFolder = result.GetValue(previous)?.FullName,
                    PatchVersions = result.GetValue(patchVersions) ?? ContentBuildOptions.DefaultPatchVersions,
                };

                var watch = Stopwatch.StartNew();
                // Build is synchronous and its result is wrapped in a finished task to suit
                // RunAsync. GetAwaiter().GetResult() rethrows the original exception, not an
                // AggregateException, which the catch clauses below depend on.
                var built = ProgressDisplay.RunAsync("content build", watch, progress => Task.FromResult(ContentBuilder.Build(options, progress, stop))).GetAwaiter().GetResult();
                var remoteBundles = built.Catalog.Bundles.Count(bundle => bundle.Location == BundleLocation.Remote);
                // Patches are mentioned only when --previous was given, even if none were written:
                // 0 gives "0 patches", 1 gives "1 patch".
                var patched = options.PreviousCdnFolder == null ? ""
                    : string.Create(CultureInfo.InvariantCulture, $", {built.PatchCount} patch{(built.PatchCount == 1 ? "" : "es")} ({ProgressLines.Bytes(built.PatchBytes)})");
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"Built {built.Catalog.Bundles.Count} bundle{(built.Catalog.Bundles.Count == 1 ? "" : "s")} ({built.Catalog.Bundles.Count - remoteBundles} packaged, {remoteBundles} remote), "
                    + $"{ProgressLines.Bytes(built.Catalog.Bundles.Sum(bundle => bundle.Size))}, {built.Catalog.Entries.Count} entries{patched}"
                    + $" in {watch.Elapsed.TotalSeconds:0.0} s; catalog {built.RemoteCatalogPath}"));
                // Warnings go to standard error and do not change the exit code.
                foreach (var warning in built.Warnings)
                {
                    Console.Error.WriteLine("warning: " + warning);
                }

                if (!built.Signed)
                {
                    Console.Error.WriteLine("warning: no --signing-key, so the remote catalog is unsigned and clients will refuse it.");
                }

                return 0;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Build last checks for a stop just before it moves the staged folders into place;
                // a stop after that no longer interrupts it, and the build ends normally. 130 is
                // the shell convention for Ctrl+C, 128 plus signal 2.
                Console.Error.WriteLine("content build stopped; the previous output is as it was.");
                return 130;
            }
            catch (Exception error) when (error is ContentBuildException or IOException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(error.Message);
                return 1;
            }
        }));

        return new Command("content", "Content bundles and catalogs.") { build, Publish.PublishCommand.Create() };
    }

    /// <summary>
    /// Returns the PEM text itself, not the path. SigningKeyProblem gives null for a usable key,
    /// otherwise a phrase that completes the "is ..." of the message.
    /// </summary>
    private static string ReadSigningKey(string path)
    {
        var pem = File.ReadAllText(path);
        return CatalogFiles.SigningKeyProblem(pem) is { } problem
            ? throw new ContentBuildException($"--signing-key {path} is {problem}: give the P-256 private key that keys generate writes ({KeysCommand.PrivateKeyName}).")
            : pem;
    }
}
