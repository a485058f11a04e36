/*
 * Turns the command line of "release" into a ReleaseOptions and hands it to ReleaseBuilder.Build,
 * which does the work. Create declares the options and attaches an action; the action runs only
 * when the command is invoked, and reads each value back through the same option object that was
 * declared. Progress and the summary go to standard output, failures to standard error. The exit
 * code tells a script the outcome: 0 made, 1 failed, 130 stopped.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Shell.CommandLine;
using Shell.Tools.Content;

namespace Shell.Tools.Release;

/// <summary>"release": a client for players and the CDN tree it reads, from the version, the content, the key and the environment.</summary>
internal static class ReleaseCommand
{
    public static Command Create()
    {
        var version = new Option<string>("--version") { Description = "The release's version, MAJOR.MINOR.PATCH.", Required = true };
        // Left out, it stays null rather than 0, and the code can then come from the version:
        // ReleaseSettings.CodeOf turns 1.2.3 into 10000 + 200 + 3 = 10203. That derivation refuses
        // a minor or patch above 99, so a version such as 1.100.0 needs this option.
        var versionCode = CommandLineSupport.OptionalWholeNumber("--version-code", "The settings' appVersionCode (default: MAJOR * 10000 + MINOR * 100 + PATCH).", min: 1);
        var content = new Option<string>("--content") { Description = "The game's content folder, with its content.json and release.json, or the game's project (.csproj) that builds it.", Required = true };
        var signingKey = new Option<FileInfo>("--signing-key") { Description = "PKCS#8 PEM private key (keys generate) that signs the remote catalog.", Required = true };
        var cdnUrl = new Option<string>("--cdn-url") { Description = "Where the CDN tree will be served, e.g. https://cdn.example.com/game.", Required = true };
        var noticeUrl = new Option<string?>("--notice-url") { Description = "Notice service (default: the CDN, which serves the tree's notice file)." };
        var gameServer = new Option<string?>("--game-server") { Description = "Game server the settings name (serverAddressUrl; default: the game's settings')." };
        // With no mirror given, ReleaseSettings.For removes cdnMirrors from the settings, so
        // mirrors in the game's own settings are not carried over.
        var mirrors = new Option<string[]>("--cdn-mirror") { Description = "Further origin serving the same tree, tried in order when a request fails at the CDN; repeatable." };
        var channels = new Option<string[]>("--channel") { Description = "Also write the settings of this channel (gamesetting_{channel}.json); repeatable." };
        var outFolder = new Option<DirectoryInfo>("--out") { Description = "Folder to write the release to (client/, cdn/).", Required = true };
        var previous = new Option<DirectoryInfo?>("--previous") { Description = "The last release's CDN tree: kept, pointed at this release, and the base of its delta package." };
        var diagnostics = new Option<bool>("--diagnostics") { Description = "Let players open the diagnostics overlay (default: off)." };
        // Null and 0 differ here: 0 is a filter that replaces the game's, while null leaves the
        // game's logType untouched.
        var logType = CommandLineSupport.OptionalWholeNumber("--log-type", "The settings' logType: -1 off, 0 errors, 2 warnings, 3 everything (default: the game's settings').", min: -1, max: 4);
        var publishedClient = new Option<DirectoryInfo?>("--published-client") { Description = "A linux-x64 client already published (dotnet publish src/Shell -c Release), used instead of publishing." };
        var shellProject = new Option<FileInfo?>("--shell-project") { Description = "The shell's project to publish (default: src/Shell/Shell.csproj above the working folder)." };
        var packId = new Option<string?>("--pack-id") { Description = "The installed package's identifier (default: the game's release.json packId)." };
        var windows = new Option<bool>("--windows") { Description = "Also publish and pack the win-x64 client." };

        // An option is parsed only if it is listed here, so a new one needs its declaration, its
        // place in this list and its assignment in the action below.
        var release = new Command("release", "Make a release: the client players install and the CDN tree to copy to any static server.")
        {
            version, versionCode, content, signingKey, cdnUrl, noticeUrl, gameServer, mirrors, channels, outFolder, previous, diagnostics, logType, publishedClient, shellProject, packId, windows,
        };

        // Asynchronous so that Ctrl+C reaches the release as a stop, which leaves the previous output as it was.
        release.SetAction((result, stop) => Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                // Built inside the try so that a bad path or origin can end as a message and exit
                // code 1. The null-forgiving marks rest on Required: the parser reports a missing
                // option before the action runs. Relative paths become absolute against the
                // working folder.
                var options = new ReleaseOptions
                {
                    Version = result.GetValue(version)!,
                    VersionCode = result.GetValue(versionCode),
                    ContentFolder = Path.GetFullPath(result.GetValue(content)!),
                    SigningKeyPath = result.GetValue(signingKey)!.FullName,
                    CdnUrl = SettingsDocument.CheckedOrigin("--cdn-url", result.GetValue(cdnUrl)!),
                    NoticeUrl = result.GetValue(noticeUrl),
                    GameServerUrl = result.GetValue(gameServer),
                    Mirrors = result.GetValue(mirrors) ?? [],
                    Channels = result.GetValue(channels) ?? [],
                    OutFolder = result.GetValue(outFolder)!.FullName,
                    PreviousCdn = result.GetValue(previous)?.FullName,
                    Diagnostics = result.GetValue(diagnostics),
                    LogType = result.GetValue(logType),
                    PublishedClient = result.GetValue(publishedClient)?.FullName,
                    ShellProject = result.GetValue(shellProject)?.FullName,
                    PackId = result.GetValue(packId),
                    Windows = result.GetValue(windows),
                };
                var prefix = "release " + options.Version + ": ";
                // Blocks this pool thread until the build ends, printing each step as it is
                // reported.
                var made = ReleaseBuilder.Build(options, step => Console.WriteLine(prefix + step), stop);
                foreach (var client in made.Clients)
                {
                    var delta = client.Delta != null ? "delta package " + ProgressLines.Bytes(client.Delta.Size) : "no delta package (no earlier full package in the feed)";
                    Console.WriteLine($"{client.Target.Runtime}: client {client.ClientFolder}; install {client.Installer}; full package {ProgressLines.Bytes(client.Full.Size)}, {delta}");
                }

                // The invariant culture keeps the decimal point in any locale: 12.34 seconds
                // prints as 12.3.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Release {options.Version} made in {watch.Elapsed.TotalSeconds:0.0} s; copy {made.CdnFolder} to {options.CdnUrl}."));
                return 0;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Reached only when the stop was requested; a cancellation from elsewhere matches
                // neither handler and propagates. 130 is the shell convention for Ctrl+C, 128 plus
                // signal 2.
                Console.Error.WriteLine("release stopped; the previous output is as it was.");
                return 130;
            }
            catch (Exception error) when (error is ReleaseException or ContentBuildException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Only the message is shown, without a stack trace. From ToolProcess it can span
                // several lines, since it carries up to 30 lines of the failed tool's output.
                // Exception types outside the filter propagate.
                Console.Error.WriteLine(error.Message);
                return 1;
            }
        }));

        return release;
    }
}
