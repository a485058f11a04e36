/*
 * Runs the localization module inside a real scene and checks loading, fallback, plural forms,
 * switching, pseudo-localization and the saved language. InitializeAsync builds the text tables,
 * Start loads the scene, subscribes to language changes and makes the first request, and RunUntil
 * steps frames until the loading is done. StartIn and Switch build on these for tests that begin
 * in a given language. Language changes collect in m_Changes with the frame they happened in, and
 * log lines in LogSink; tests clear either one when only later entries matter.
 */
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Framework.Event;
using Framework.Kernel;
using Framework.Localization;
using Platform.Texts;
using TestSupport;

namespace Framework.Tests.Localization;

/// <summary>
/// A game scene with the localization module configured for Simplified Chinese (the default), Traditional Chinese
/// (falling back to it), English (the pseudo-localization's source) and Russian, over packaged text tables.
/// </summary>
[EngineThread]
public sealed class LocalizationModuleTests : FrameworkTestBase, IAsyncLifetime
{
    /// <summary>
    /// Real time, not game time: table loading finishes outside the frame loop's clock. Reaching it
    /// fails the test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The gaps matter as much as the texts: "only-default" exists in zh-Hans alone, zh-Hant has
    /// just "menu-start", and "welcome" exists in English alone. Filling a gap would take away the
    /// case that a fallback test relies on.
    /// </summary>
    private static readonly Dictionary<string, string> s_Tables = new()
    {
        ["zh-Hans"] = """
            menu-start = 开始游戏
            only-default = 只在简体中文里
            stars = 星星 { $count }
            """,
        ["zh-Hant"] = """
            menu-start = 開始遊戲
            """,
        ["en"] = """
            menu-start = Start
            stars = { $count ->
                [one] one star
               *[other] { $count } stars
            }
            welcome = Welcome, { $name }
            """,
        ["ru"] = """
            stars = { $count ->
                [one] { $count } звезда
                [few] { $count } звезды
               *[many] { $count } звёзд
            }
            """,
    };

    /// <summary>
    /// Filled by the handler that Start subscribes, in the order the changes are announced. It
    /// outlives an engine restart, so a test that restarts clears it first.
    /// </summary>
    private readonly List<(string Language, string Previous, int Frame)> m_Changes = [];
    private TextTableContent m_Content = null!;

    /// <summary>
    /// Asks the kernel at each use and keeps no reference, so it gives the new module after
    /// RestartEngine.
    /// </summary>
    private ILocalizationModule Texts => Game.GetModule<ILocalizationModule>()!;

    /// <summary>
    /// xUnit awaits this before each test, so m_Content is set by the time a test body runs.
    /// </summary>
    public Task InitializeAsync()
    {
        m_Content = TextTableContent.Build(s_Tables);
        UseContent();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        m_Content.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public void TheDefaultLanguageLoadsAtTheFirstRequestAndIsAnnounced()
    {
        var label = Start();

        // No frame has run since the first request, so the tables can not be in use yet and the
        // key itself comes back.
        Assert.False(Texts.IsReady);
        Assert.Equal("menu-start", Texts.Get("menu-start"));
        RunUntil(() => Texts.IsReady);

        Assert.Equal("zh-Hans", Texts.Language);
        Assert.Equal("开始游戏", label.Value);
        Assert.Equal("开始游戏", Texts.Get("menu-start"));
        // The previous language is empty because nothing was shown before the first load.
        Assert.Equal([("zh-Hans", "")], m_Changes.Select(change => (change.Language, change.Previous)));
        Assert.Equal(["LocalizationModule : Language is zh-Hans."], LogSink.Infos.Where(line => line.StartsWith("LocalizationModule", StringComparison.Ordinal)));
        Assert.Equal(["LocalizationModule : Text 'menu-start' was asked for before the texts were loaded; the key is shown."], LogSink.Warnings);
    }

    /// <summary>
    /// zh-Hans is both the fallback of zh-Hant and the default, so one step covers both roles. Each
    /// key is asked for twice, giving six answers but only two warnings: the log is once per key,
    /// while the lookup still works the second time.
    /// </summary>
    [Fact]
    public void AMissingTextComesFromTheFallbackThenTheDefaultLanguageThenIsTheKeyAndEachIsLoggedOnce()
    {
        StartIn("zh-Hant");

        string[] texts = [.. Enumerable.Range(0, 2).SelectMany(_ => new[] { Texts.Get("menu-start"), Texts.Get("only-default"), Texts.Get("nowhere") })];

        Assert.Equal(["開始遊戲", "只在简体中文里", "nowhere", "開始遊戲", "只在简体中文里", "nowhere"], texts);
        Assert.Equal(
        [
            "LocalizationModule : Text 'only-default' is missing in zh-Hant; the zh-Hans text is shown.",
            "LocalizationModule : Text 'nowhere' is missing in every language; the key is shown.",
        ], LogSink.Warnings);
    }

    /// <summary>
    /// Russian picks its form by the last digits: 1 and 21 take "one", 3 takes "few", 5 takes
    /// "many". English has "one" for 1 and "other" for 3. The Chinese text has no variants and just
    /// inserts the number.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", 1, "星星 1")]
    [InlineData("en", 1, "one star")]
    [InlineData("en", 3, "3 stars")]
    [InlineData("ru", 1, "1 звезда")]
    [InlineData("ru", 3, "3 звезды")]
    [InlineData("ru", 5, "5 звёзд")]
    [InlineData("ru", 21, "21 звезда")]
    public void NamedArgumentsTakeTheVariantOfTheLanguagesPluralRules(string language, int count, string text)
    {
        StartIn(language);

        Assert.Equal(text, Texts.Get("stars", ("count", count)));
    }

    [Fact]
    public void ASwitchToLoadedTablesRedrawsBoundTextsInTheFrameOfTheSwitch()
    {
        var label = Start();
        RunUntil(() => Texts.IsReady);
        // Going to English and back loads both tables beforehand, so the switch under test has
        // nothing to wait for. The changes this causes are cleared before the measured frame.
        Switch("en");
        Switch("zh-Hans");
        m_Changes.Clear();
        var switcher = new SceneObject("Switcher").AddComponent<SwitchInUpdate>();

        switcher.Language = "en";
        // A single step: the switch, the label's new value, the rendered text and the announcement
        // must all fit into it. The frame number compared below proves that the event was not put
        // off to a later frame.
        EngineLoop.Step(1f / 60);

        Assert.Equal("Start", label.Value);
        Assert.Contains("Start\n", RenderPipeline.Current.DescribeTexts());
        Assert.Equal([("en", "zh-Hans", Time.FrameCount)], m_Changes);
    }

    [Fact]
    public void ASwitchToATableNotLoadedYetHappensWhenItArrivesAndTheTextsWaitTillThen()
    {
        var label = Start();
        RunUntil(() => Texts.IsReady);

        Texts.SetLanguage("en");

        // No frame has run since the request, so the old language and the old label text must both
        // still stand while English is pending.
        Assert.Equal("en", Texts.PendingLanguage);
        Assert.Equal("zh-Hans", Texts.Language);
        Assert.Equal("开始游戏", label.Value);
        RunUntil(() => Texts.PendingLanguage == null);
        Assert.Equal("Start", label.Value);
        // Looks at the last change only, since the first entry is the announcement of the default
        // language.
        Assert.Equal(("en", "zh-Hans"), (m_Changes[^1].Language, m_Changes[^1].Previous));
    }

    [Theory]
    [InlineData("fr", "LocalizationModule : Language 'fr' is not one of the configured languages.")]
    [InlineData("", "LocalizationModule : Language is invalid.")]
    public void AnUnknownLanguageIsRefusedAndNothingChanges(string language, string error)
    {
        StartIn("zh-Hans");
        m_Changes.Clear();

        Texts.SetLanguage(language);
        // Two frames give a wrongly accepted switch the chance to take effect before the checks.
        EngineFrames.RunFrames(2);

        Assert.Equal("zh-Hans", Texts.Language);
        Assert.Null(Texts.PendingLanguage);
        Assert.Empty(m_Changes);
        Assert.Equal([error], LogSink.Errors);
    }

    [Fact]
    public void ALanguageWhoseTableCannotLoadIsNotSwitchedTo()
    {
        // Korean is configured here but s_Tables has no entry for it, so the language is known and
        // its table is not there to load.
        StartIn("zh-Hans", ("ko", "한국어", ""));
        m_Changes.Clear();

        // Switch waits for PendingLanguage to become null, which happens after a failed load as
        // well; that is why the language is checked separately afterwards.
        Switch("ko");

        Assert.Equal("zh-Hans", Texts.Language);
        Assert.Empty(m_Changes);
        var errors = LogSink.Errors.Where(line => line.StartsWith("LocalizationModule", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);
        // Only the start is compared, because the rest of the line carries the reason for the
        // failure. The second error reports the switch that was given up.
        Assert.StartsWith("LocalizationModule : Texts of 'ko' can not be loaded from 'texts-ko': ", errors[0]);
        Assert.Equal("LocalizationModule : Can not switch to 'ko' because its texts did not load.", errors[1]);
    }

    /// <summary>
    /// The text's own letters are accented and the result is bracketed and padded with '~', while
    /// "Ann" comes through unchanged. The last case shows that the plural variant is chosen by the
    /// English rules before the accents are put on: a count of 1 gives "one star".
    /// </summary>
    [Fact]
    public void ThePseudoLocalizationAccentsAndLengthensTheSourceTextsButNotTheGamesArguments()
    {
        StartIn(PseudoText.Language);

        Assert.Equal("[Šţåŕţ ~]", Texts.Get("menu-start"));
        Assert.Equal("[Ŵéļçöɱé, Ann ~~~]", Texts.Get("welcome", ("name", "Ann")));
        Assert.Equal("[öñé šţåŕ ~~~]", Texts.Get("stars", ("count", 1)));
    }

    [Fact]
    public void TheLanguageIsSavedAndTheNextStartBeginsInIt()
    {
        StartIn("zh-Hans");
        Switch("ru");

        Assert.Equal("ru", SavedLanguage.Load());
        RestartEngine();
        // The new engine needs its content system and data folder set again before Start loads the
        // scene; the folder is the same one, so the saved "ru" is found in it.
        m_Content.StartContentSystem();
        UseContent();
        m_Changes.Clear();
        Start();
        RunUntil(() => Texts.IsReady);

        Assert.Equal("ru", Texts.Language);
        // An empty previous language shows that the game began in Russian and did not pass through
        // the default first.
        Assert.Equal([("ru", "")], m_Changes.Select(change => (change.Language, change.Previous)));
    }

    /// <summary>Keeps the saved language in the content's folder; every start of the game on this machine finds it there.</summary>
    private void UseContent() => Application.DataFolder = Path.Combine(m_Content.Root, "data");

    /// <summary>
    /// Waits for the default language first and then switches, so the tables of both are loaded
    /// when a test begins. The log is cleared at the end, but m_Changes is not: tests that count
    /// changes clear it themselves.
    /// </summary>
    private void StartIn(string language, params (string Code, string Name, string Fallback)[] more)
    {
        Start(more);
        RunUntil(() => Texts.IsReady);
        Switch(language);
        Assert.Equal(language, Texts.Language);
        LogSink.Clear();
    }

    /// <summary>
    /// Returns once no switch is pending, whether it succeeded or failed. With a table already
    /// loaded, or for the current language, there may be nothing to wait for.
    /// </summary>
    private void Switch(string language)
    {
        Texts.SetLanguage(language);
        RunUntil(() => Texts.PendingLanguage == null);
    }

    /// <summary>Loads the game scene and a canvas with a text bound to "menu-start"; returns that text.</summary>
    private Text Start(params (string Code, string Name, string Fallback)[] more)
    {
        // The two codes are the default language and the source of the pseudo-localization. Each
        // entry is code, shown name and fallback code, where an empty fallback means none; "more"
        // adds a test's own languages at the end.
        var fields = TextTableContent.ModuleFields("zh-Hans", "en",
        [
            ("zh-Hans", "简体中文", ""),
            ("zh-Hant", "繁體中文", "zh-Hans"),
            ("en", "English", ""),
            ("ru", "Русский", ""),
            .. more,
        ]);
        SceneManager.LoadScene(SceneDocument.Parse($$"""
            {
              "name": "Game",
              "objects": [
                { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ], "children": [
                  { "name": "ReferencePool", "components": [ { "type": "Framework.Kernel.ReferencePoolModule" } ] },
                  { "name": "Event", "components": [ { "type": "Framework.Event.EventModule" } ] },
                  { "name": "Resource", "components": [ { "type": "Framework.Resource.ResourceModule" } ] },
                  { "name": "Localization", "components": [ { "type": "Framework.Localization.LocalizationModule", "fields": {{fields}} } ] }
                ] },
                { "name": "Canvas", "components": [ { "type": "Engine.UIRect", "fields": {} }, { "type": "Engine.UI.Canvas", "fields": {} } ], "children": [
                  { "name": "Label", "components": [
                      { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_SizeDelta": [400, 50] } },
                      { "type": "Engine.UI.Text", "fields": {} },
                      { "type": "Framework.Localization.TranslatedText", "fields": { "m_Key": "menu-start" } } ] }
                ] }
              ]
            }
            """, "Game.json")!);
        // Subscribed before the first request for the module, so the announcement of the very
        // first language is caught too.
        Game.GetModule<IEventModule>()!.Subscribe<LanguageChangedEventArgs>((_, e) =>
        {
            var changed = (LanguageChangedEventArgs)e;
            m_Changes.Add((changed.Language, changed.PreviousLanguage, Time.FrameCount));
        });
        // The module starts loading at its first request, as game code makes it.
        _ = Texts;
        return SceneManager.FindObject("Label")!.GetComponent<Text>()!;
    }

    /// <summary>
    /// Runs frames until the condition holds, and fails the test if Timeout passes first, so a load
    /// that never ends can not hang the run.
    /// </summary>
    private static void RunUntil(Func<bool> condition) => Assert.True(EngineFrames.RunUntilRealtime(condition, Timeout));
}

/// <summary>Switches the language from its Update, as a settings form does from a drop-down's change.</summary>
public sealed class SwitchInUpdate : Component
{
    /// <summary>
    /// A request for the next Update; null means there is nothing to do.
    /// </summary>
    public string? Language { get; set; }

    protected override void Update()
    {
        if (Language != null)
        {
            Game.GetModule<ILocalizationModule>()!.SetLanguage(Language);
            // Cleared after the call, so one assignment makes one switch and not one in each
            // frame.
            Language = null;
        }
    }
}
