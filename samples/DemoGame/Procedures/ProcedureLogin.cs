/*
 * Builds the sign-in screen on entry and leads both ways of signing in, by host or as a guest, to
 * SignedIn, which starts the connection and moves on to the menu. With a host, the button only
 * sends the request; the answer arrives later through callbacks set in OnEnter and removed in
 * OnExit. Every failed or cancelled answer goes through Show, which changes the status text and
 * enables the button for another try.
 */
using System.Numerics;
using System.Text.Json;
using DemoGame.Network;
using DemoGame.Screens;
using DemoGame.Texts;
using Engine;
using Engine.UI;
using Framework.Kernel;
using Framework.Localization;
using Framework.Manager;
using Framework.Procedure;
using GameSDKs;

namespace DemoGame.Procedures;

/// <summary>
/// Sign-in through the host bridge: the button asks the host to log in, and its answer (success, failure or cancel)
/// comes back as a bridge message. The success payload is the account, a JSON object with the player's nickname; it
/// is a credential, so it is never logged. Without a host the player goes on as a guest.
/// </summary>
public sealed class ProcedureLogin : ProcedureBase
{
    public const string GuestName = "Guest";

    private SceneObject? m_Screen;
    private TranslatedText? m_Status;
    private Button? m_SignIn;
    /// <summary>
    /// Taken once on entry, so the caption, the hint and what the button does agree for as long as
    /// the screen is up.
    /// </summary>
    private bool m_HasHost;

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        var sdk = GameSDK.Instance;
        m_HasHost = sdk.Activity != null;
        sdk.SDKMessage_OnLoginSuccess = OnLoginSuccess;
        sdk.SDKMessage_OnLoginFailure = _ => Show("login-failed", enabled: true);
        sdk.SDKMessage_OnLoginCancel = _ => Show("login-cancelled", enabled: true);

        m_Screen = Widgets.Canvas("Login", 20);
        var root = m_Screen.UIRect!;
        Widgets.Backdrop(root, Game.GetModule<IManagerModule>()!.RegisterManager<Managers.AssetManager>().Get<Texture>(ProcedurePlay.Backdrop));
        Widgets.Bind(Widgets.Label(root, "Title", "", 84, new Vector2(0, 170), new Vector2(900, 120), TextAnchor.MiddleCenter, Widgets.GoldColor), "title");
        var panel = Widgets.Rect(root, "Panel", new Vector2(0, -60), new Vector2(520, 260));
        Widgets.Panel(panel);
        Widgets.Bind(Widgets.Label(panel, "Heading", "", 32, new Vector2(0, 85), new Vector2(480, 50)), "login-title");
        var status = Widgets.Label(panel, "Status", "", 22, new Vector2(0, 25), new Vector2(480, 60), TextAnchor.MiddleCenter, Widgets.DimTextColor);
        status.Wrap = true;
        // The status holds a text key instead of fixed words, so Show can switch messages by key
        // alone.
        m_Status = status.SceneObject.AddComponent<TranslatedText>();
        m_SignIn = Widgets.Button(panel, "SignIn", "", new Vector2(0, -65), new Vector2(300, 60), SignIn);
        Widgets.Bind(Widgets.Caption(m_SignIn), m_HasHost ? "login-button" : "login-guest");
        Show(m_HasHost ? "login-hint" : "login-nohost", enabled: true);
        if (UIInput.Current is { } input)
        {
            input.FirstFocusedObject = m_SignIn.SceneObject;
            input.SetFocus(m_SignIn.SceneObject);
        }
    }

    public override void OnExit()
    {
        var sdk = GameSDK.Instance;
        // Cleared so that a late answer from the host cannot sign in or touch the destroyed screen
        // after this procedure has been left.
        sdk.SDKMessage_OnLoginSuccess = null;
        sdk.SDKMessage_OnLoginFailure = null;
        sdk.SDKMessage_OnLoginCancel = null;
        SceneObject.Destroy(m_Screen);
        m_Screen = null;
        base.OnExit();
    }

    private void SignIn()
    {
        Game.GetModule<IManagerModule>()!.RegisterManager<Managers.AudioManager>().Click();
        if (!m_HasHost)
        {
            SignedIn(GuestName);
            return;
        }

        // Shown before the request is sent, so an answer that arrives during the call is not
        // overwritten by the waiting text. The disabled button prevents a second request
        // meanwhile.
        Show("login-waiting", enabled: false);
        GameSDK.Instance.OnLogin();
    }

    private void OnLoginSuccess(string payload)
    {
        string? name = null;
        try
        {
            using var account = JsonDocument.Parse(payload);
            // The kind is checked first because TryGetProperty throws on anything but an object,
            // such as an array.
            if (account.RootElement.ValueKind == JsonValueKind.Object && account.RootElement.TryGetProperty("nickname", out var nickname))
            {
                name = nickname.GetString();
            }
        }
        catch (JsonException)
        {
        }

        // Malformed JSON, a missing nickname and a blank one all end here, and the player can try
        // again.
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("ProcedureLogin : the host's login answer has no nickname.");
            Show("login-failed", enabled: true);
            return;
        }

        SignedIn(name);
    }

    private void SignedIn(string player)
    {
        Log.Info("ProcedureLogin : signed in as " + player);
        Game.GetModule<IManagerModule>()!.RegisterManager<ConnectionManager>().Start(player);
        GameFlow.Menu();
    }

    private void Show(string textKey, bool enabled)
    {
        if (m_Status != null)
        {
            m_Status.SetKey(textKey);
        }

        if (m_SignIn != null)
        {
            // Focus is set only when nothing else holds it, so a new message does not pull it away
            // from another control.
            m_SignIn.Interactable = enabled;
            // Focus back on the button when it takes input again, so a pad's A tries once more.
            if (enabled && UIInput.Current is { FocusedObject: null } input)
            {
                input.SetFocus(m_SignIn.SceneObject);
            }
        }
    }
}
