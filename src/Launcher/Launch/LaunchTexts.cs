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
    private static State Now => EngineContext.Current.State<State>();

    /// <summary>The language of the launcher's texts now: null for its own (Chinese) ones.</summary>
    public static string? Language => Now.Language;

    public static string TablePath(string language) => Path.Combine(Application.PackagedResourcesPath, "Texts", $"launcher.{language}.ftl");

    /// <summary>Takes the saved language's table, or none; the launcher calls it as it starts.</summary>
    public static void Load()
    {
        var state = Now;
        state.Plain.Clear();
        (state.Table, state.Pseudo, state.Language) = (null, false, null);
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

            (state.Table, state.Pseudo, state.Language) = (table, pseudo, saved);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LaunchTexts : {path} cannot be read: {exception.Message}");
        }
    }

    /// <summary>The table's text for <paramref name="key"/>, or <paramref name="text"/> (the launcher's own) when there is none.</summary>
    public static string Of(string key, string text)
    {
        var state = Now;
        if (state.Table == null)
        {
            return text;
        }

        // Some texts are set every frame (the network hint): formatted once.
        if (!state.Plain.TryGetValue(key, out var translated))
        {
            translated = Of(key, text, []);
            state.Plain[key] = translated;
        }

        return translated;
    }

    /// <summary>The table's text of a stage's tip or retry message ("tip-" or "retry-" and the stage), or <paramref name="text"/>.</summary>
    public static string OfStage(string kind, LaunchState stage, string text) =>
        // The key is only made with a table: the launcher's own texts cost nothing at start.
        Now.Table == null ? text : Of(kind + stage, text);

    /// <summary>The table's text for <paramref name="key"/> with <paramref name="args"/>, or <paramref name="text"/> when there is none.</summary>
    public static string Of(string key, string text, params ReadOnlySpan<TextArg> args)
    {
        var state = Now;
        if (state.Table == null || !state.Table.TryFormat(key, args, out var translated, out var problem))
        {
            return text;
        }

        if (problem != null)
        {
            Log.Warning($"LaunchTexts : Text '{key}' in {state.Table.Language}: {problem}");
        }

        return state.Pseudo ? PseudoText.Transform(translated) : translated;
    }

    /// <summary>
    /// Gives every text of the launch scene under <paramref name="root"/> the table's text named by its path: "scene-"
    /// and the object names from below the root, joined by hyphens ("scene-RetryDialog-Window-TitleBar-Title").
    /// </summary>
    public static void TranslateScene(SceneObject root)
    {
        if (Now.Table == null)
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

    /// <summary>The launcher texts of one engine.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, string> Plain = new(StringComparer.Ordinal);
        public TextTable? Table;
        public bool Pseudo;
        public string? Language;
    }
}
