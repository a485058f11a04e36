using System.Text.Json;
using Platform.Texts;
using Engine;
using Framework.Manager;

namespace DemoGame.Managers;

/// <summary>
/// The player's saved profile (best score, volumes) in the persistent data folder; the localization module keeps
/// the language. Written whole to a temporary file and moved over the old one, so a crash mid-write never leaves a
/// torn save.
/// </summary>
public sealed class SaveManager : ManagerBase
{
    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    public SaveData Data { get; private set; } = new();

    public static string FilePath => Path.Combine(Application.DataFolder, "DemoGame", "save.json");

    public override void Init()
    {
        Data = Load();
    }

    public override void Reset()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear() => Save();

    /// <summary>Keeps the score when it beats the best; true when it did.</summary>
    public bool OfferScore(int score)
    {
        if (score <= Data.BestScore)
        {
            return false;
        }

        Data.BestScore = score;
        Save();
        return true;
    }

    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temporary = FilePath + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(Data, s_Json));
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SaveManager : cannot save {FilePath}: {exception.Message}");
        }
    }

    private static SaveData Load()
    {
        if (!File.Exists(FilePath))
        {
            return new SaveData();
        }

        try
        {
            var data = JsonSerializer.Deserialize<SaveData>(File.ReadAllText(FilePath), s_Json) ?? new SaveData();
            data.MusicVolume = Math.Clamp(data.MusicVolume, 0, 1);
            data.EffectsVolume = Math.Clamp(data.EffectsVolume, 0, 1);
            // A player who chose English in an earlier version keeps it: the localization module starts in the saved language.
            if (data.EarlierLanguage == 1 && SavedLanguage.Load() == null)
            {
                SavedLanguage.Save("en");
            }

            data.EarlierLanguage = null;
            return data;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"SaveManager : {FilePath} cannot be read ({exception.Message}); starting from a new profile.");
            return new SaveData();
        }
    }
}
