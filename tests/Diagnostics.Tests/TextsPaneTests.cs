using Diagnostics.Panes;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework.Kernel;
using Framework.Localization;
using Platform.Texts;
using TestSupport;

namespace Diagnostics.Tests;

public sealed class TextsPaneTests : OverlayTest
{
    private readonly TextTableContent m_Content;

    // In the constructor, not in field initialisers, which run before the base enters the test's engine.
    public TextsPaneTests()
    {
        m_Content = TextTableContent.Build(new Dictionary<string, string>
        {
            ["zh-Hans"] = "menu-start = 开始游戏",
            ["en"] = "menu-start = Start",
        });
    }

    public override void Dispose()
    {
        m_Content.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheLanguagesAreListedAndAClickOnThePseudoLocalizationSwitchesEveryScreenToIt()
    {
        Application.DataFolder = Path.Combine(m_Content.Root, "data");
        var fields = TextTableContent.ModuleFields("zh-Hans", "en", ("zh-Hans", "简体中文", ""), ("en", "English", ""));
        SceneManager.LoadScene(SceneDocument.Parse($$"""
            { "name": "Game", "objects": [
              { "name": "Game", "components": [ { "type": "Framework.Kernel.Game" } ], "children": [
                { "name": "ReferencePool", "components": [ { "type": "Framework.Kernel.ReferencePoolModule" } ] },
                { "name": "Event", "components": [ { "type": "Framework.Event.EventModule" } ] },
                { "name": "Resource", "components": [ { "type": "Framework.Resource.ResourceModule" } ] },
                { "name": "Localization", "components": [ { "type": "Framework.Localization.LocalizationModule", "fields": {{fields}} } ] } ] },
              { "name": "Canvas", "components": [ { "type": "Engine.UIRect", "fields": {} }, { "type": "Engine.UI.Canvas", "fields": {} } ], "children": [
                { "name": "Label", "components": [ { "type": "Engine.UIRect", "fields": {} }, { "type": "Engine.UI.Text", "fields": {} },
                  { "type": "Framework.Localization.TranslatedText", "fields": { "m_Key": "menu-start" } } ] } ] } ] }
            """, "Game.json")!);
        var texts = Game.GetModule<ILocalizationModule>()!;
        Assert.True(EngineFrames.RunUntilRealtime(() => texts.IsReady, TimeSpan.FromSeconds(20)));
        ShowPane<TextsPane>();
        Frame();

        Assert.Equal(
        [
            "Language zh-Hans",
            "Click a language to switch to it.",
            "Code\tName\tTable label\tFalls back to",
            "zh-Hans\t简体中文\ttexts-zh-Hans\t-",
            "en\tEnglish\ttexts-en\t-",
            "qps\tpseudo-localization\tof en's table\t-",
        ], BodyLines);
        Overlay.ClickLine(5);
        Assert.True(EngineFrames.RunUntilRealtime(() => texts.Language == PseudoText.Language, TimeSpan.FromSeconds(20)));
        Assert.Equal("[Šţåŕţ ~]", SceneManager.FindObject("Label")!.GetComponent<Text>()!.Value);
        Frame();
        Assert.Equal("Language qps", BodyLines[0]);
    }
}
