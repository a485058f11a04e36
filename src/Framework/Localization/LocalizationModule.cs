using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Resource;
using Platform.Content;
using Platform.Texts;

namespace Framework.Localization;

/// <summary>
/// Texts by key in the player's language. Each configured language has one text table, a content asset addressed by
/// its label; a language's texts are looked up in its own table, then in its fallback's, then in the default
/// language's, and the key itself stands in when none has the text. The pseudo-localization is made from the
/// texts of a configured language. The chosen language is saved for the next start (and the launcher).
/// </summary>
public sealed class LocalizationModule : FrameworkModule, ILocalizationModule
{
    private readonly Dictionary<string, TextTable> m_Tables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_LoadingTasks = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);
    private TextTable[] m_Chain = [];
    private LoadAssetCallbacks? m_LoadAssetCallbacks;
    private string? m_StartingLanguage;
    private bool m_StartingLoads;

    [SceneField]
    private string m_DefaultLanguage = "zh-Hans";

    [SceneField]
    private LanguageSetting[] m_LanguageList = [];

    /// <summary>The language whose texts the pseudo-localization is made of; empty turns it off.</summary>
    [SceneField]
    private string m_PseudoSource = "";

    [SceneField]
    private bool m_SaveLanguage = true;

    public string Language { get; private set; } = "";

    public bool IsReady { get; private set; }

    public string? PendingLanguage { get; private set; }

    public IReadOnlyList<LanguageSetting> Languages => m_LanguageList;

    public bool HasPseudoLanguage => Find(m_PseudoSource) != null;

    /// <summary>The language whose texts the pseudo-localization accents and lengthens; empty when there is none.</summary>
    public string PseudoSource => m_PseudoSource ?? "";

    private bool IsPseudo => Language == PseudoText.Language;

    public override void Init()
    {
        m_LanguageList ??= [];
        Language = m_DefaultLanguage ?? "";
        m_LoadAssetCallbacks = new LoadAssetCallbacks(OnLoadBegin, OnLoadSuccess, null, OnLoadFailed);
        if (Find(Language) == null)
        {
            Log.Error($"LocalizationModule : Default language '{Language}' is not one of the configured languages.");
            return;
        }

        var saved = m_SaveLanguage ? SavedLanguage.Load() : null;
        SetLanguage(saved != null && IsKnown(saved) ? saved : Language);
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear()
    {
        if (Game.GetModule<IResourceModule>() is { } resources)
        {
            foreach (var taskId in m_LoadingTasks.Values)
            {
                resources.ReleaseTask(taskId);
            }
        }

        m_LoadingTasks.Clear();
        m_Tables.Clear();
        m_Reported.Clear();
        m_Chain = [];
        PendingLanguage = null;
        IsReady = false;
    }

    public void SetLanguage(string language)
    {
        if (string.IsNullOrEmpty(language))
        {
            Log.Error("LocalizationModule : Language is invalid.");
            return;
        }

        if (!IsKnown(language))
        {
            Log.Error($"LocalizationModule : Language '{language}' is not one of the configured languages.");
            return;
        }

        if (language == Language && IsReady)
        {
            PendingLanguage = null;
            return;
        }

        PendingLanguage = language;
        // A load that fails at once reports before the others have started: the switch waits for all of them.
        m_StartingLoads = true;
        foreach (var code in Chain(language))
        {
            if (!m_Tables.ContainsKey(code) && !m_LoadingTasks.ContainsKey(code))
            {
                StartLoad(code);
            }
        }

        m_StartingLoads = false;
        TrySwitch();
    }

    public string Get(string key, params ReadOnlySpan<TextArg> args)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "";
        }

        var pseudo = IsPseudo;
        if (pseudo)
        {
            args = MarkArguments(args);
        }

        foreach (var table in m_Chain)
        {
            if (!table.TryFormat(key, args, out var text, out var problem))
            {
                continue;
            }

            if (problem != null)
            {
                ReportOnce(table.Language, key, $"LocalizationModule : Text '{key}' in {table.Language}: {problem}");
            }
            else if (!ReferenceEquals(table, m_Chain[0]))
            {
                ReportOnce(Language, key, $"LocalizationModule : Text '{key}' is missing in {Own(Language)}; the {table.Language} text is shown.");
            }

            return pseudo ? PseudoText.Transform(text) : text;
        }

        ReportOnce("", key, IsReady
            ? $"LocalizationModule : Text '{key}' is missing in every language; the key is shown."
            : $"LocalizationModule : Text '{key}' was asked for before the texts were loaded; the key is shown.");
        return key;
    }

    /// <summary>The language whose table a language's texts come from first: the pseudo-localization's source for it.</summary>
    private string Own(string language) => language == PseudoText.Language ? m_PseudoSource : language;

    private bool IsKnown(string language) => Find(language) != null || (language == PseudoText.Language && HasPseudoLanguage);

    private LanguageSetting? Find(string? code)
    {
        foreach (var language in m_LanguageList)
        {
            if (language != null && language.Code == code && !string.IsNullOrEmpty(code))
            {
                return language;
            }
        }

        return null;
    }

    /// <summary>The languages whose tables a language's texts come from, in order: its own, its fallbacks', the default's.</summary>
    private List<string> Chain(string language)
    {
        var chain = new List<string>(3);
        for (var code = Own(language); Find(code) is { } setting && !chain.Contains(code); code = setting.Fallback)
        {
            chain.Add(code);
        }

        if (!chain.Contains(m_DefaultLanguage) && Find(m_DefaultLanguage) != null)
        {
            chain.Add(m_DefaultLanguage);
        }

        return chain;
    }

    private void StartLoad(string language)
    {
        var label = Find(language)!.Label;
        var resources = Game.GetModule<IResourceModule>();
        if (resources == null || string.IsNullOrEmpty(label))
        {
            Log.Error($"LocalizationModule : Texts of '{language}' can not be loaded: {(resources == null ? "there is no resource module" : "it has no label")}.");
            return;
        }

        m_StartingLanguage = language;
        resources.LoadAssetAsync<TextContent>(label, m_LoadAssetCallbacks!, language);
        m_StartingLanguage = null;
    }

    private void OnLoadBegin(string assetName, int taskId)
    {
        if (m_StartingLanguage != null)
        {
            m_LoadingTasks[m_StartingLanguage] = taskId;
        }
    }

    private void OnLoadSuccess(string assetName, int taskId, object asset, object? userData)
    {
        var language = (string)userData!;
        m_LoadingTasks.Remove(language);
        var content = (TextContent)asset;
        var table = TextTable.Parse(language, content.Text);
        Game.GetModule<IResourceModule>()?.ReleaseAsset(asset);
        foreach (var problem in table.Problems)
        {
            Log.Warning($"LocalizationModule : Texts of '{language}' ({assetName}): {problem}");
        }

        m_Tables[language] = table;
        TrySwitch();
    }

    private void OnLoadFailed(string assetName, int taskId, string errorMessage, object? userData)
    {
        var language = (string)userData!;
        m_LoadingTasks.Remove(language);
        Log.Error($"LocalizationModule : Texts of '{language}' can not be loaded from '{assetName}': {errorMessage}");
        TrySwitch();
    }

    /// <summary>Switches to the pending language once none of its tables is still loading and its own has arrived.</summary>
    private void TrySwitch()
    {
        if (PendingLanguage is not { } language || m_StartingLoads)
        {
            return;
        }

        var chain = Chain(language);
        foreach (var code in chain)
        {
            if (m_LoadingTasks.ContainsKey(code))
            {
                return;
            }
        }

        PendingLanguage = null;
        if (!m_Tables.ContainsKey(Own(language)))
        {
            Log.Error($"LocalizationModule : Can not switch to '{language}' because its texts did not load.");
            return;
        }

        var tables = new List<TextTable>(chain.Count);
        foreach (var code in chain)
        {
            if (m_Tables.TryGetValue(code, out var table))
            {
                tables.Add(table);
            }
        }

        var previous = IsReady ? Language : "";
        m_Chain = [.. tables];
        Language = language;
        IsReady = true;
        if (m_SaveLanguage)
        {
            SavedLanguage.Save(language);
        }

        Log.Info($"LocalizationModule : Language is {language}.");
        Game.GetModule<IEventModule>()?.Fire(this, LanguageChangedEventArgs.Create(language, previous));
    }

    private void ReportOnce(string language, string key, string line)
    {
        if (m_Reported.Add(language + "\n" + key))
        {
            Log.Warning(line);
        }
    }

    /// <summary>Pseudo texts keep the game's own arguments (names) unaccented, so only table texts change.</summary>
    private static TextArg[] MarkArguments(ReadOnlySpan<TextArg> args)
    {
        var marked = args.ToArray();
        for (var i = 0; i < marked.Length; i++)
        {
            if (marked[i].Value is string text)
            {
                marked[i] = marked[i] with { Value = PseudoText.MarkArgument(text) };
            }
        }

        return marked;
    }
}
