using Engine;
using Engine.UI;
using Platform.Texts;

namespace Launcher.Launch;

/// <summary>
/// The launcher's texts. Its own are Chinese, as its code and launch scene give them. When the player chose another
/// language in the game (kept by <see cref="SavedLanguage"/>) and the packaged resources hold a launcher table for it
/// ("Texts/launcher.{language}.ftl", the format of the game's text tables), the texts come from that table; a text the
/// table lacks stays Chinese. The pseudo-localization takes the English table's texts and accents them.
/// </summary>
public static class LaunchTexts
{
    private static readonly Dictionary<string, string> s_Plain = new(StringComparer.Ordinal);
    private static TextTable? s_Table;
    private static bool s_Pseudo;

    /// <summary>The language of the launcher's texts now: null for its own (Chinese) ones.</summary>
    public static string? Language { get; private set; }

    public static string TablePath(string language) => Path.Combine(Application.PackagedResourcesPath, "Texts", $"launcher.{language}.ftl");

    /// <summary>Takes the saved language's table, or none; the launcher calls it as it starts.</summary>
    public static void Load()
    {
        s_Plain.Clear();
        (s_Table, s_Pseudo, Language) = (null, false, null);
        var saved = SavedLanguage.Load();
        if (saved == null)
        {
            return;
        }

        var pseudo = saved == PseudoText.Language;
        var path = TablePath(pseudo ? "en" : saved);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var table = TextTable.Parse(saved, File.ReadAllText(path), pluralRulesOf: pseudo ? "en" : null);
            foreach (var problem in table.Problems)
            {
                Log.Warning($"LaunchTexts : {path}: {problem}");
            }

            (s_Table, s_Pseudo, Language) = (table, pseudo, saved);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LaunchTexts : {path} cannot be read: {exception.Message}");
        }
    }

    /// <summary>The table's text for <paramref name="key"/>, or <paramref name="text"/> (the launcher's own) when there is none.</summary>
    public static string Of(string key, string text)
    {
        if (s_Table == null)
        {
            return text;
        }

        // Some texts are set every frame (the network hint): formatted once.
        if (!s_Plain.TryGetValue(key, out var translated))
        {
            translated = Of(key, text, []);
            s_Plain[key] = translated;
        }

        return translated;
    }

    /// <summary>The table's text of a stage's tip or retry message ("tip-" or "retry-" and the stage), or <paramref name="text"/>.</summary>
    public static string OfStage(string kind, LaunchState stage, string text) =>
        // The key is only made with a table: the launcher's own texts cost nothing at start.
        s_Table == null ? text : Of(kind + stage, text);

    /// <summary>The table's text for <paramref name="key"/> with <paramref name="args"/>, or <paramref name="text"/> when there is none.</summary>
    public static string Of(string key, string text, params ReadOnlySpan<TextArg> args)
    {
        if (s_Table == null || !s_Table.TryFormat(key, args, out var translated, out var problem))
        {
            return text;
        }

        if (problem != null)
        {
            Log.Warning($"LaunchTexts : Text '{key}' in {s_Table.Language}: {problem}");
        }

        return s_Pseudo ? PseudoText.Transform(translated) : translated;
    }

    /// <summary>
    /// Gives every text of the launch scene under <paramref name="root"/> the table's text named by its path: "scene-"
    /// and the object names from below the root, joined by hyphens ("scene-RetryDialog-Window-TitleBar-Title").
    /// </summary>
    public static void TranslateScene(SceneObject root)
    {
        if (s_Table == null)
        {
            return;
        }

        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Value.Length > 0)
            {
                text.Value = Of(KeyOf(root.Transform, text.Transform), text.Value);
            }
        }
    }

    private static string KeyOf(Transform root, Transform transform)
    {
        var names = new List<string>();
        for (var current = transform; current != null && current != root; current = current.Parent)
        {
            names.Add(current.SceneObject.Name);
        }

        names.Reverse();
        return "scene-" + string.Join('-', names);
    }
}
