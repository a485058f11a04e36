/*
 * Tries candidate font paths in order and returns the first file that parses and has a glyph for
 * each probe character. Locate pulls paths lazily from Candidates and hands each one to TryLoad,
 * so fc-match is started only when the configured path is absent or unusable, and the packaged
 * folder is read only after that. A rejected candidate comes back as null and the search moves on;
 * when the paths run out, both results are null.
 */
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Finds a font that draws Chinese and Latin: a configured path first, then what fontconfig offers for Simplified
/// Chinese, then a font shipped in the packaged resources ("Fonts" folder).
/// </summary>
public static class FontLocator
{
    /// <summary>Characters a usable font must have: Latin letters, digits and common Chinese.</summary>
    public const string ProbeCharacters = "Aa0中文";

    public static TrueTypeFile? Locate(string? configuredPath, out string? foundPath)
    {
        foreach (var candidate in Candidates(configuredPath))
        {
            // The comparison marks the path the caller configured, so that its load failure is
            // logged.
            var font = TryLoad(candidate, candidate == configuredPath);
            if (font != null)
            {
                foundPath = candidate;
                return font;
            }
        }

        foundPath = null;
        return null;
    }

    private static IEnumerable<string> Candidates(string? configuredPath)
    {
        if (!string.IsNullOrEmpty(configuredPath))
        {
            yield return configuredPath;
        }

        if (FontConfigMatch() is { } matched)
        {
            yield return matched;
        }

        var shipped = Path.Combine(Application.PackagedResourcesPath, "Fonts");
        if (Directory.Exists(shipped))
        {
            // Ordinal order makes the pick depend only on the file names, not on the order the
            // file system lists them in.
            foreach (var file in Directory.EnumerateFiles(shipped).Order(StringComparer.Ordinal))
            {
                if (Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc")
                {
                    yield return file;
                }
            }
        }
    }

    private static TrueTypeFile? TryLoad(string path, bool configured)
    {
        try
        {
            // Parse is left at its default face index, so a .ttc collection is judged by its first
            // face alone.
            var font = TrueTypeFile.Parse(File.ReadAllBytes(path));
            foreach (var rune in ProbeCharacters.EnumerateRunes())
            {
                if (!font.HasGlyph(rune.Value))
                {
                    Log.Warning($"Font {path} has no glyph for '{rune}'; looking for another.");
                    return null;
                }
            }

            return font;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Fontconfig and packaged candidates that cannot be read are passed over silently,
            // since the caller did not ask for them by name.
            if (configured)
            {
                Log.Warning($"Font {path} cannot be used: {exception.Message}");
            }

            return null;
        }
    }

    /// <summary>The file fontconfig picks for Simplified Chinese, or null when fontconfig is not there.</summary>
    private static string? FontConfigMatch()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(":lang=zh-cn");
            start.ArgumentList.Add("file");
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            // The answer looks like ":file=/fonts/a.ttc", which becomes "/fonts/a.ttc"; output of
            // another shape counts as no match.
            const string prefix = ":file=";
            var line = output.Trim();
            return line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when fc-match cannot be started, for example because it is
            // not installed; the search then continues with the packaged fonts.
            return null;
        }
    }
}
