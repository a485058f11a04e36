using System.Security.Cryptography;

namespace Launcher.Launch;

/// <summary>
/// What makes a downloaded update package trustworthy: the validator (ETag, else Last-Modified) of the package its
/// partial bytes came from, kept beside the file so a resume asks for the rest of that same package only, and the
/// SHA-256 the finished file must have before it goes to the host.
/// </summary>
internal static class AppPackage
{
    private const string ValidatorSuffix = ".validator";

    /// <summary>The published hash file: beside the package, with the same query.</summary>
    public static string HashUrl(string packageUrl)
    {
        var query = packageUrl.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? packageUrl + ".sha256" : packageUrl[..query] + ".sha256" + packageUrl[query..];
    }

    /// <summary>The validator a HEAD answer gives the package, null when it gives none (then nothing can be resumed).</summary>
    public static string? ValidatorOf(Platform.Http.WebRequest head)
    {
        var tag = head.GetResponseHeader("ETag");
        return !string.IsNullOrEmpty(tag) && !tag.StartsWith("W/", StringComparison.Ordinal) ? tag : NullIfEmpty(head.GetResponseHeader("Last-Modified"));
    }

    /// <summary>The validator of the package whose bytes <paramref name="path"/> holds; null when none was kept.</summary>
    public static string? KeptValidator(string path)
    {
        var file = path + ValidatorSuffix;
        return File.Exists(file) ? NullIfEmpty(File.ReadAllText(file).Trim()) : null;
    }

    public static void KeepValidator(string path, string? validator)
    {
        if (validator == null)
        {
            File.Delete(path + ValidatorSuffix);
            return;
        }

        File.WriteAllText(path + ValidatorSuffix, validator);
    }

    /// <summary>Removes the package and what was kept about it.</summary>
    public static void Discard(string path)
    {
        File.Delete(path);
        File.Delete(path + ValidatorSuffix);
    }

    /// <summary>The lower-case hex SHA-256 a published hash file or a settings member gives; null when it gives none.</summary>
    public static string? ParseHash(string? text)
    {
        var first = text?.Trim().Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return first is { Length: 64 } && first.All(Uri.IsHexDigit) ? first.ToLowerInvariant() : null;
    }

    /// <summary>Why the file at <paramref name="path"/> is not the package, or null when it is.</summary>
    public static string? Mismatch(string path, long length, string sha256)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        if (stream.Length != length)
        {
            return $"the file has {stream.Length} bytes, the package {length}";
        }

        var actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        return actual == sha256 ? null : $"the file's SHA-256 is {actual}, the package's {sha256}";
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
