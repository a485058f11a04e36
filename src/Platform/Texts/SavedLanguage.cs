using Engine;

namespace Platform.Texts;

/// <summary>
/// The player's language, kept in the data folder beside the game's other files so the launcher can show its own
/// texts in it on the next start, before any game code runs.
/// </summary>
public static class SavedLanguage
{
    public static string FilePath => Path.Combine(Application.DataFolder, "language.txt");

    /// <summary>The saved language code, or null when none is saved or the file holds no language code.</summary>
    public static string? Load()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            var code = File.ReadAllText(FilePath).Trim();
            return IsLanguageCode(code) ? code : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SavedLanguage : {FilePath} cannot be read: {exception.Message}");
            return null;
        }
    }

    public static void Save(string language)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temporary = FilePath + ".tmp";
            File.WriteAllText(temporary, language);
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SavedLanguage : {FilePath} cannot be written: {exception.Message}");
        }
    }

    /// <summary>Letters, digits and hyphens, as language tags are ("zh-Hans", "en", "qps").</summary>
    public static bool IsLanguageCode(string code) =>
        code.Length is > 0 and <= 35 && code.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') && char.IsAsciiLetter(code[0]);
}
