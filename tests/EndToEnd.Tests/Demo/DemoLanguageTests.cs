/*
 * Signs in to the demo once, then walks the menu, settings and result screens in four languages
 * within one running session. Each pass switches the language, waits for the texts to arrive, and
 * hands each screen to Look, which adds its findings to a shared list instead of failing, so one
 * run reports the misfits of all four languages together. Once the loop is over, the test checks
 * the remembered language, the rewritten save file and the session's log.
 */
using Engine;
using Engine.Desktop;
using Engine.Scenes;
using Engine.UI;
using Framework.Kernel;
using Framework.Localization;
using Framework.UI;
using Platform.Texts;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo's menu, settings and result screens in each of its languages and in the pseudo-localization, switched
/// while the game runs: every text comes from the tables (none is left as a key or unaccented in the pseudo texts)
/// and fits its rectangle. The window's pictures are kept under TestResults/screenshots/demo.
/// </summary>
[Collection(DemoPlayCollection.Name)]
public sealed class DemoLanguageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each run starts from its own empty data
    /// folder.
    /// </summary>
    private readonly string m_Data = Directory.CreateTempSubdirectory("demo-languages-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its session is already disposed and no longer
    /// works in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    [Fact]
    public void EveryScreenShowsItsTextsInEachLanguageAndEachFitsItsRectangle()
    {
        // A save of an earlier version, whose English the game keeps.
        Directory.CreateDirectory(Path.Combine(m_Data, "DemoGame"));
        // Has to be in place before the session starts, as the game reads it on the way up. The 1
        // is what makes the first language "en" below, and the save written at the end must no
        // longer hold that entry.
        File.WriteAllText(Path.Combine(m_Data, "DemoGame", "save.json"), """{ "bestScore": 120, "language": 1 }""");
        using var session = DemoSession.Start(m_Data, window: DisplayCheck.Problem() == null);
        session.Until(() => session.Procedure == "ProcedureLogin" && DemoSession.IsShown("Login"), "the login screen");
        session.Click(DemoSession.Find("Login", "Panel/SignIn"));
        session.Until(() => session.Procedure == "ProcedureMenu" && DemoSession.IsShown("MenuForm"), "the menu");
        var texts = Game.GetModule<ILocalizationModule>()!;
        var ui = Game.GetModule<IUIModule>()!;
        var problems = new List<string>();
        Assert.Equal("en", texts.Language);

        // The order matters: zh-Hans comes last because the saved language is checked after the
        // loop. Japanese and Chinese share the same title, so there only the language list's label
        // tells the two apart. In the pseudo texts the list is expected to show English.
        foreach (var (language, title, choice) in new[]
        {
            ("en", "Star Catcher", "English"), ("ja", "摘星号", "日本語"), (PseudoText.Language, "[Šţåŕ Çåţçĥéŕ ~~~~]", "English"), ("zh-Hans", "摘星号", "简体中文"),
        })
        {
            texts.SetLanguage(language);
            // A switch can stay pending for a while, so reading the title straight after
            // SetLanguage could still give the previous language's text.
            session.Until(() => texts.Language == language, "the texts in " + language);
            var shown = Text(ui, "MenuForm", "Title");
            Assert.True(title == shown, $"{language}: title '{shown}', module {texts.Language} pending {texts.PendingLanguage} ready {texts.IsReady}\n" + string.Join("\n", session.Log.Lines.TakeLast(25).Select(l => l.Message)));
            Look(session, ui, problems, language, "menu", "MenuForm");

            session.Click(Form(ui, "MenuForm")!.Find("Settings")!.SceneObject);
            // Two conditions, because the module can report the form open before its object is
            // active under the UI root, and Look needs the object.
            session.Until(() => ui.IsUIOpen("UI/SettingsForm") && Form(ui, "SettingsForm") != null, "the settings");
            Look(session, ui, problems, language, "settings", "SettingsForm");
            Assert.Equal(choice, Text(ui, "SettingsForm", "Panel/Language/Label"));
            session.Click(Form(ui, "SettingsForm")!.Find("Panel/Done")!.SceneObject);
            // Waits for the object to go too, or the next pass could find the form that is still
            // closing.
            session.Until(() => !ui.IsUIOpen("UI/SettingsForm") && Form(ui, "SettingsForm") == null, "the settings closed");

            // Opened straight through the UI module with no data, so its texts are checked without
            // playing a run in each language.
            ui.OpenUI("UI/ResultForm", "UI/ResultForm", "Main", null);
            session.Until(() => ui.IsUIOpen("UI/ResultForm") && Form(ui, "ResultForm") != null, "the result screen");
            Look(session, ui, problems, language, "result", "ResultForm");
            ui.CloseUI("UI/ResultForm");
            session.Until(() => !ui.IsUIOpen("UI/ResultForm") && Form(ui, "ResultForm") == null, "the result screen closed");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal("zh-Hans", SavedLanguage.Load());
        // Forces a write, so the file read next is in the current format and not the one planted
        // at the start.
        var save = DemoSession.Manager("DemoGame.Managers.SaveManager");
        save.GetType().GetMethod("Save")!.Invoke(save, null);
        Assert.DoesNotContain("\"language\"", File.ReadAllText(Path.Combine(m_Data, "DemoGame", "save.json")));
        Assert.DoesNotContain(session.Log.Lines, line => line.Message.StartsWith("LocalizationModule : Text", StringComparison.Ordinal));
        Assert.DoesNotContain(session.Log.Lines, line => line.Message.StartsWith("Font : no font has a glyph", StringComparison.Ordinal));
    }

    /// <summary>Takes the picture and notes every text of the form that a key stands in for or that does not fit.</summary>
    private static void Look(DemoSession session, IUIModule ui, List<string> problems, string language, string screen, string form)
    {
        // Advances the session before the picture and the measurements, so that both show the form
        // after the latest change.
        session.Step(2);
        session.Screenshot($"{screen}-{language}");
        foreach (var text in Form(ui, form)!.SceneObject.GetComponentsInChildren<Text>())
        {
            // Hidden and empty texts show nothing to the player, so neither their size nor their
            // source counts.
            if (!text.SceneObject.ActiveInHierarchy || text.Value.Length == 0)
            {
                continue;
            }

            var where = $"{language} {screen} {text.SceneObject.Name} \"{text.Value}\"";
            var rect = text.SceneObject.UIRect!.Rect;
            // Wrapped text grows downwards and is held to the height, while unwrapped text grows
            // sideways and is held to the width. Half a unit is allowed for rounding: in a width
            // of 100, a line of 100.4 passes and one of 100.6 is noted.
            if (text.Wrap ? text.PreferredHeight > rect.Height + 0.5f : text.PreferredWidth > rect.Width + 0.5f)
            {
                problems.Add($"{where} needs {text.PreferredWidth:0}x{text.PreferredHeight:0} in {rect.Width:0}x{rect.Height:0}");
            }

            // The language list names each language in itself, in every language.
            if (language == PseudoText.Language && !text.Value.StartsWith('[') && text.Value.Any(char.IsAsciiLetter) && text.GetComponentInParent<Dropdown>() == null)
            {
                problems.Add($"{where} is not from the tables");
            }
        }
    }

    /// <summary>The open form of that name under the UI root, or null.</summary>
    private static Transform? Form(IUIModule ui, string name) =>
        ui.UIRoot!.SceneObject.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Needs the form to be open and the path to exist, so callers wait for the form first.
    /// </summary>
    private static string Text(IUIModule ui, string form, string path) => Form(ui, form)!.Find(path)!.SceneObject.GetComponent<Text>()!.Value;
}
