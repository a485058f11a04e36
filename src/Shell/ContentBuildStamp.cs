using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Shell.Tools.Content;

namespace Shell;

/// <summary>
/// What a development content build was made from: every file of the content folder (relative path, size, last write
/// time), the build options that change its output and the builder itself. Kept beside the output, so a launch whose
/// inputs did not change reuses the build instead of zipping and signing the same content again.
/// </summary>
internal static class ContentBuildStamp
{
    public const string FileName = "content.stamp";

    /// <summary>The stamp of a build of <paramref name="options"/>; the remote files' texts are left out, as they are written at every launch.</summary>
    public static string Of(ContentBuildOptions options)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"builder {typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId}\n");
        text.Append(CultureInfo.InvariantCulture, $"remote {options.RemotePath} {options.AppVersionCode} {options.ContentVersion}\n");
        text.Append(CultureInfo.InvariantCulture, $"key {Hash(options.SigningKeyPem ?? "")} {Hash(options.PublicKeyPem ?? "")}\n");
        foreach (var name in options.RemoteFiles.Keys.Order(StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"remote file {name}\n");
        }

        var folder = Path.GetFullPath(options.ContentFolder);
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories)
                     .OrderBy(file => file.FullName, StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"{Path.GetRelativePath(folder, file.FullName)} {file.Length} {file.LastWriteTimeUtc.Ticks}\n");
        }

        return Hash(text.ToString());
    }

    /// <summary>True when <paramref name="path"/> holds <paramref name="stamp"/>; a missing or unreadable stamp is a changed one.</summary>
    public static bool Matches(string path, string stamp)
    {
        try
        {
            return File.Exists(path) && File.ReadAllText(path) == stamp;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
