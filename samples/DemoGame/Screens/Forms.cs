using Framework.Kernel;
using Framework.UI;

namespace DemoGame.Screens;

/// <summary>
/// The game's forms and the UI groups they open in. A form's UI name is its asset name (its template's content key),
/// so the UI module reuses one pooled instance per form.
/// </summary>
public static class Forms
{
    /// <summary>Full screens: the menu and the result.</summary>
    public const string MainGroup = "Main";

    /// <summary>Windows over a screen: settings, pause, leaderboard.</summary>
    public const string WindowGroup = "Window";

    /// <summary>Above every window: the confirm popup.</summary>
    public const string TopGroup = "Top";

    /// <summary>Passing notes over everything: the toast.</summary>
    public const string TipGroup = "Tip";

    public const string Menu = "UI/MenuForm";
    public const string Result = "UI/ResultForm";
    public const string Leaderboard = "UI/LeaderboardForm";
    public const string Settings = "UI/SettingsForm";
    public const string Pause = "UI/PauseForm";
    public const string Confirm = "UI/ConfirmForm";
    public const string Toast = "UI/ToastForm";

    public static void Open(string form, object? userData = null) => Module?.OpenUI(form, form, GroupOf(form), userData);

    public static void Close(string form) => Module?.CloseUI(form);

    public static bool IsOpen(string form) => Module?.IsUIOpen(form) ?? false;

    /// <summary>Asks to confirm with the text of <paramref name="messageKey"/>; <paramref name="onYes"/> runs on yes.</summary>
    public static void ShowConfirm(string messageKey, Action onYes) => Open(Confirm, new ConfirmRequest(messageKey, onYes));

    public static void ShowToast(string text) => Open(Toast, text);

    private static IUIModule? Module => Game.GetModule<IUIModule>();

    private static string GroupOf(string form) => form switch
    {
        Menu or Result => MainGroup,
        Confirm => TopGroup,
        Toast => TipGroup,
        _ => WindowGroup,
    };
}

/// <summary>What the confirm popup asks, and what a yes does.</summary>
public sealed record ConfirmRequest(string MessageKey, Action OnYes);
