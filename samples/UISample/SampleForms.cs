using Framework.Kernel;
using Framework.UI;

namespace UISample;

/// <summary>The sample's forms by UI name, with the template each is made from and the group it opens in.</summary>
public static class SampleForms
{
    public const string Backdrop = "Backdrop";
    public const string MainMenu = "MainMenu";
    public const string Settings = "Settings";
    public const string ConfirmPopup = "ConfirmPopup";

    public static IUIModule UI => Game.GetModule<IUIModule>()!;

    public static void Open(string uiName, object? userData = null)
    {
        var group = uiName switch
        {
            Backdrop => "Background",
            ConfirmPopup => "Popup",
            _ => "Main",
        };
        UI.OpenUI(uiName, "Forms/" + uiName, group, userData);
    }

    /// <summary>Asks the player to confirm in the popup; <paramref name="confirmed"/> runs on 确定.</summary>
    public static void Confirm(string message, Action confirmed) => Open(ConfirmPopup, new ConfirmRequest(message, confirmed));
}

/// <summary>What the confirm popup asks, and what 确定 does.</summary>
public sealed record ConfirmRequest(string Message, Action Confirmed);

/// <summary>The values the settings form edits; the rest of a game would read them from here.</summary>
public static class SampleSettings
{
    public const float DefaultVolume = 0.65f;

    public static float Volume { get; set; } = DefaultVolume;

    public static bool SoundEffects { get; set; } = true;

    public static void Reset()
    {
        Volume = DefaultVolume;
        SoundEffects = true;
    }
}
