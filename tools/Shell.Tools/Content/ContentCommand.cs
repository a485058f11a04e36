using System.CommandLine;
using System.Text.Json.Nodes;
using Platform.Content;
using Shell.Tools.Keys;
using Spectre.Console;

namespace Shell.Tools.Content;

/// <summary>"content build": bundles, catalogs and signature from a content folder, with a progress bar.</summary>
internal static class ContentCommand
{
    public static Command Create()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "Content folder with its " + ContentManifest.FileName + "." };
        var cdn = new Option<DirectoryInfo>("--cdn") { Description = "Root of the CDN tree to write.", Required = true };
        var packaged = new Option<DirectoryInfo>("--packaged") { Description = "Packaged content folder to write (the executable's Packaged/aa).", Required = true };
        var settings = new Option<FileInfo?>("--settings") { Description = "Settings document (gamesetting.json) giving the remote path and version code; copied beside the catalog." };
        var remotePath = new Option<string?>("--remote-path") { Description = "Remote path {app}/{label}/{type}/{platform}/{code}, instead of --settings." };
        var versionCode = CommandLineSupport.OptionalWholeNumber("--version-code", "Application version code, instead of --settings.");
        var channels = new Option<string[]>("--channel") { Description = "Also write gamesetting_{channel}.json from --settings." };
        var signingKey = new Option<FileInfo?>("--signing-key") { Description = "PKCS#8 PEM private key (keys generate) that signs the remote catalog." };

        var build = new Command("build", "Build bundles and catalogs from a content folder.")
        {
            content, cdn, packaged, settings, remotePath, versionCode, channels, signingKey,
        };
        build.SetAction(result =>
        {
            try
            {
                var settingsFile = result.GetValue(settings);
                var settingsJson = settingsFile != null ? JsonNode.Parse(File.ReadAllText(settingsFile.FullName)) as JsonObject : null;
                var code = result.GetValue(versionCode) ?? settingsJson?["appVersionCode"]?.GetValue<int>()
                    ?? throw new ContentBuildException("Give --settings or --version-code.");
                var path = result.GetValue(remotePath) ?? (settingsJson != null ? RemoteName(settingsJson, code) : null)
                    ?? throw new ContentBuildException("Give --settings or --remote-path.");
                var key = result.GetValue(signingKey);
                var options = new ContentBuildOptions
                {
                    ContentFolder = result.GetValue(content)!.FullName,
                    CdnFolder = result.GetValue(cdn)!.FullName,
                    PackagedFolder = result.GetValue(packaged)!.FullName,
                    RemotePath = path,
                    AppVersionCode = code,
                    SigningKeyPem = key != null ? ReadSigningKey(key.FullName) : null,
                };

                ContentBuildResult? built = null;
                AnsiConsole.Progress().Start(context =>
                {
                    var task = context.AddTask("content build");
                    built = ContentBuilder.Build(options, new Progress(task));
                });
                if (settingsFile != null)
                {
                    File.Copy(settingsFile.FullName, Path.Combine(built!.RemoteFolder, "gamesetting.json"), overwrite: true);
                    foreach (var channel in result.GetValue(channels) ?? [])
                    {
                        File.Copy(settingsFile.FullName, Path.Combine(built.RemoteFolder, $"gamesetting_{channel}.json"), overwrite: true);
                    }
                }

                Console.WriteLine($"{built!.Catalog.Bundles.Count} bundles, {built.Catalog.Entries.Count} entries; catalog {built.RemoteCatalogPath}");
                if (!built.Signed)
                {
                    Console.Error.WriteLine("warning: no --signing-key, so the remote catalog is unsigned and clients will refuse it.");
                }

                return 0;
            }
            catch (Exception error) when (error is ContentBuildException or IOException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
            {
                Console.Error.WriteLine(error.Message);
                return 1;
            }
        });

        return new Command("content", "Content bundles and catalogs.") { build };
    }

    private static string ReadSigningKey(string path)
    {
        var pem = File.ReadAllText(path);
        return CatalogFiles.SigningKeyProblem(pem) is { } problem
            ? throw new ContentBuildException($"--signing-key {path} is {problem}: give the P-256 private key that keys generate writes ({KeysCommand.PrivateKeyName}).")
            : pem;
    }

    /// <summary>The settings' remote name: appName/appLabel/appType/platform/appVersionCode.</summary>
    private static string RemoteName(JsonObject settings, int code) =>
        string.Join('/', new[] { "appName", "appLabel", "appType", "platform" }.Select(name => settings[name]?.GetValue<string>() ?? string.Empty).Append(code.ToString()));

    /// <summary>Reports build steps synchronously (a <see cref="System.Progress{T}"/> would post them after the bar ends).</summary>
    private sealed class Progress(ProgressTask task) : IProgress<ContentBuildProgress>
    {
        public void Report(ContentBuildProgress value)
        {
            task.MaxValue = value.Total;
            task.Value = value.Done;
            task.Description = value.Step;
        }
    }
}
