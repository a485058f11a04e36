using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Finds a font that draws Chinese and Latin: a configured path first, then what fontconfig offers for Simplified
/// Chinese, then a font shipped in the packaged resources ("Fonts" folder). Its fallbacks, for the characters it
/// lacks, are fontconfig's list of fonts in the order it would fall back through them, then the packaged fonts.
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

    /// <summary>
    /// The faces to fall back on after the font at <paramref name="primaryPath"/>, read one at a time as they are
    /// enumerated: the fonts fontconfig sorts for Simplified Chinese (it keeps only those that add characters, so
    /// the list goes from the Chinese font to Latin and symbol fonts), then the packaged fonts.
    /// </summary>
    public static IEnumerable<TrueTypeFile> Fallbacks(string? primaryPath)
    {
        var seen = new HashSet<(string, int)> { (primaryPath ?? "", 0) };
        foreach (var (path, face) in FontConfigFallbacks().Concat(PackagedFonts().Select(path => (path, 0))))
        {
            // Only TrueType and OpenType faces can be rasterized; fontconfig also lists Type 1 and bitmap fonts.
            if (!seen.Add((path, face)) || !IsTrueType(path))
            {
                continue;
            }

            TrueTypeFile file;
            try
            {
                file = TrueTypeFile.Load(path, face);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Font {path} cannot be used: {exception.Message}");
                continue;
            }

            yield return file;
        }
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

        foreach (var file in PackagedFonts())
        {
            yield return file;
        }
    }

    private static IEnumerable<string> PackagedFonts()
    {
        var shipped = Path.Combine(Application.PackagedResourcesPath, "Fonts");
        return Directory.Exists(shipped) ? Directory.EnumerateFiles(shipped).Where(IsTrueType).Order(StringComparer.Ordinal) : [];
    }

    private static bool IsTrueType(string path) => Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc";

    private static TrueTypeFile? TryLoad(string path, bool configured)
    {
        try
        {
            var font = TrueTypeFile.Load(path);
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
        const string prefix = ":file=";
        var line = FontConfig(":lang=zh-cn", "file")?.Trim();
        return line != null && line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : null;
    }

    /// <summary>Fontconfig's fallback order for Simplified Chinese: each font file with the face's index in it.</summary>
    private static IEnumerable<(string Path, int Face)> FontConfigFallbacks()
    {
        var output = FontConfig("-s", "-f", "%{file}|%{index}\n", ":lang=zh-cn") ?? "";
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bar = line.LastIndexOf('|');
            if (bar > 0 && int.TryParse(line.AsSpan(bar + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var face))
            {
                yield return (line[..bar], face);
            }
        }
    }

    /// <summary>What fc-match prints for the arguments, or null when fontconfig is not there or does not answer.</summary>
    private static string? FontConfig(params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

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

            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
