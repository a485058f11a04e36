using Framework.Kernel;
using Framework.Localization;
using Platform.Texts;

namespace DemoGame.Texts;

/// <summary>The game's texts, from the localization module's tables (<c>Content/Texts/*.ftl</c>), in the player's language.</summary>
public static class GameText
{
    public static ILocalizationModule Module => Game.GetModule<ILocalizationModule>()!;

    public static string Get(string key, params ReadOnlySpan<TextArg> args) => Module.Get(key, args);
}
