/*
 * Takes the host's answers to the bridge's outgoing calls and passes them on to game code. Each
 * message method picks the callback slot that shares its name and gives message name, payload and
 * callback to Relay, which writes a log line and then invokes the callback. The messages for a
 * successful login or account switch go through RelayCredential instead, which keeps the payload
 * out of the log. All this runs synchronously and nothing is queued, so a slot must be set before
 * its message arrives. The slots belong to one bridge instance: a bridge that Instance newly
 * creates after the old one was destroyed starts with them empty.
 */
using Platform.Host;

namespace GameSDKs;

/// <summary>Incoming host messages: each logs itself and hands its payload to the callback the game code set.</summary>
public sealed partial class GameSDK
{
    // Initialisation
    public Action<string>? SDKMessage_OnInitSDKSuccess { get; set; }

    /// <summary>
    /// A plain delegate slot: assigning with = replaces the earlier handler, while += adds one that
    /// runs after it. If a handler throws, those added after it are skipped.
    /// </summary>
    public Action<string>? SDKMessage_OnInitSDKFailure { get; set; }

    // Login
    public Action<string>? SDKMessage_OnLoginSuccess { get; set; }

    /// <summary>
    /// Covers a failure the host reports, not a missing host: with a null Activity, OnLogin does
    /// nothing and so brings no answer to this or the other login slots.
    /// </summary>
    public Action<string>? SDKMessage_OnLoginFailure { get; set; }

    /// <summary>
    /// A cancelled login does not reach the failure slot, so code that waits for a login to end has
    /// to handle all three outcomes.
    /// </summary>
    public Action<string>? SDKMessage_OnLoginCancel { get; set; }

    // Logout
    public Action<string>? SDKMessage_OnLogoutSuccess { get; set; }

    public Action<string>? SDKMessage_OnLogoutFailure { get; set; }

    // Account switch
    public Action<string>? SDKMessage_OnSwitchSuccess { get; set; }

    public Action<string>? SDKMessage_OnSwitchFailure { get; set; }

    public Action<string>? SDKMessage_OnSwitchCancel { get; set; }

    // Payment
    public Action<string>? SDKMessage_OnPaySuccess { get; set; }

    /// <summary>
    /// The bridge keeps no record of the OnPay call behind a result; a handler that must know which
    /// purchase failed has to find that in the payload or in its own state.
    /// </summary>
    public Action<string>? SDKMessage_OnPayFailure { get; set; }

    public Action<string>? SDKMessage_OnPayCancel { get; set; }

    // Age check
    public Action<string>? SDKMessage_OnCheckUserAgeSuccess { get; set; }

    public Action<string>? SDKMessage_OnCheckUserAgeFailure { get; set; }

    // Real-name check
    public Action<string>? SDKMessage_OnCheckRealNameSuccess { get; set; }

    public Action<string>? SDKMessage_OnCheckRealNameFailure { get; set; }

    // Real-name authentication
    public Action<string>? SDKMessage_OnAuthRealNameSuccess { get; set; }

    public Action<string>? SDKMessage_OnAuthRealNameFailure { get; set; }

    // Adverts
    public Action<string>? SDKMessage_OnAdLoadSuccess { get; set; }

    public Action<string>? SDKMessage_OnAdLoadFailure { get; set; }

    /// <summary>
    /// Separate from the success slot: a cached message runs only this callback, so code that needs
    /// both must set both.
    /// </summary>
    public Action<string>? SDKMessage_OnAdLoadCached { get; set; }

    /// <summary>
    /// Showing an advert has this single slot instead of a success and failure pair, so the handler
    /// has to tell outcomes apart by the payload.
    /// </summary>
    public Action<string>? SDKMessage_OnAdShowCallback { get; set; }

    // Sharing
    public Action<string>? SDKMessage_OnShareSuccess { get; set; }

    public Action<string>? SDKMessage_OnShareFailure { get; set; }

    public Action<string>? SDKMessage_OnShareCancel { get; set; }

    // Exit
    public Action<string>? SDKMessage_OnExitSuccess { get; set; }

    public Action<string>? SDKMessage_OnExitFailure { get; set; }

    public Action<string>? SDKMessage_OnExitCancel { get; set; }

    // User centre
    public Action<string>? SDKMessage_OnShowCenterSuccess { get; set; }

    public Action<string>? SDKMessage_OnShowCenterFailure { get; set; }

    /// <summary>
    /// Hiding the user centre reports through its own slots; the handlers for showing it are not
    /// run again when it closes.
    /// </summary>
    public Action<string>? SDKMessage_OnHideCenterSuccess { get; set; }

    public Action<string>? SDKMessage_OnHideCenterFailure { get; set; }

    // Privacy
    public Action<string>? SDKMessage_OnCheckPrivaceSuccess { get; set; }

    public Action<string>? SDKMessage_OnCheckPrivaceFailure { get; set; }

    public Action<string>? SDKMessage_OnShowPrivaceSuccess { get; set; }

    public Action<string>? SDKMessage_OnShowPrivaceFailure { get; set; }

    /// <summary>
    /// Agreement is a message of its own. OnShowPrivaceSuccess fills a different slot and must not
    /// be taken as agreement.
    /// </summary>
    public Action<string>? SDKMessage_OnPrivaceAgree { get; set; }

    public Action<string>? SDKMessage_OnPrivaceRefuse { get; set; }

    // Web view
    public Action<string>? SDKMessage_OnShowWebViewSuccess { get; set; }

    public Action<string>? SDKMessage_OnShowWebViewFailure { get; set; }

    public Action<string>? SDKMessage_OnCloseWebViewSuccess { get; set; }

    public Action<string>? SDKMessage_OnCloseWebViewFailure { get; set; }

    /// <summary>
    /// Receives the payload alone, without the funcName given to OnCallWebViewFunc, so with several
    /// calls pending the payload itself has to tell them apart.
    /// </summary>
    public Action<string>? SDKMessage_OnCallWebViewFuncSuccess { get; set; }

    public Action<string>? SDKMessage_OnCallWebViewFuncFailure { get; set; }

    /// <summary>
    /// The slot is not cleared after use, so one handler serves repeated messages until it is
    /// replaced or set to null.
    /// </summary>
    public Action<string>? SDKMessage_OnReceiveWebViewMessage { get; set; }

    /// <summary>
    /// With the payload "ok", Relay logs "SDK Message - OnInitSDKSuccess: ok" and then calls the
    /// callback with "ok"; with no callback set, only the log line remains.
    /// </summary>
    [HostMessage]
    public void OnInitSDKSuccess(string msg) => Relay(nameof(OnInitSDKSuccess), msg, SDKMessage_OnInitSDKSuccess);

    [HostMessage]
    public void OnInitSDKFailure(string msg) => Relay(nameof(OnInitSDKFailure), msg, SDKMessage_OnInitSDKFailure);

    /// <summary>
    /// Must stay on RelayCredential, since Relay would write the login credentials to the log. The
    /// line ends after "OnLoginSuccess:", while the callback still gets the whole payload.
    /// </summary>
    [HostMessage]
    public void OnLoginSuccess(string msg) => RelayCredential(nameof(OnLoginSuccess), msg, SDKMessage_OnLoginSuccess);

    [HostMessage]
    public void OnLoginFailure(string msg) => Relay(nameof(OnLoginFailure), msg, SDKMessage_OnLoginFailure);

    [HostMessage]
    public void OnLoginCancel(string msg) => Relay(nameof(OnLoginCancel), msg, SDKMessage_OnLoginCancel);

    [HostMessage]
    public void OnLogoutSuccess(string msg) => Relay(nameof(OnLogoutSuccess), msg, SDKMessage_OnLogoutSuccess);

    [HostMessage]
    public void OnLogoutFailure(string msg) => Relay(nameof(OnLogoutFailure), msg, SDKMessage_OnLogoutFailure);

    /// <summary>
    /// An account switch yields credentials just as a login does, hence the same relay without the
    /// payload in the log.
    /// </summary>
    [HostMessage]
    public void OnSwitchSuccess(string msg) => RelayCredential(nameof(OnSwitchSuccess), msg, SDKMessage_OnSwitchSuccess);

    [HostMessage]
    public void OnSwitchFailure(string msg) => Relay(nameof(OnSwitchFailure), msg, SDKMessage_OnSwitchFailure);

    [HostMessage]
    public void OnSwitchCancel(string msg) => Relay(nameof(OnSwitchCancel), msg, SDKMessage_OnSwitchCancel);

    [HostMessage]
    public void OnPaySuccess(string msg) => Relay(nameof(OnPaySuccess), msg, SDKMessage_OnPaySuccess);

    /// <summary>
    /// Relay does not catch what the callback throws: the log line is already written by then, and
    /// the exception passes through this method to its caller.
    /// </summary>
    [HostMessage]
    public void OnPayFailure(string msg) => Relay(nameof(OnPayFailure), msg, SDKMessage_OnPayFailure);

    [HostMessage]
    public void OnPayCancel(string msg) => Relay(nameof(OnPayCancel), msg, SDKMessage_OnPayCancel);

    /// <summary>
    /// The slot is read before Relay runs, so a handler that reassigns it while running affects
    /// only the next message.
    /// </summary>
    [HostMessage]
    public void OnCheckUserAgeSuccess(string msg) => Relay(nameof(OnCheckUserAgeSuccess), msg, SDKMessage_OnCheckUserAgeSuccess);

    [HostMessage]
    public void OnCheckUserAgeFailure(string msg) => Relay(nameof(OnCheckUserAgeFailure), msg, SDKMessage_OnCheckUserAgeFailure);

    [HostMessage]
    public void OnCheckRealNameSuccess(string msg) => Relay(nameof(OnCheckRealNameSuccess), msg, SDKMessage_OnCheckRealNameSuccess);

    [HostMessage]
    public void OnCheckRealNameFailure(string msg) => Relay(nameof(OnCheckRealNameFailure), msg, SDKMessage_OnCheckRealNameFailure);

    [HostMessage]
    public void OnAuthRealNameSuccess(string msg) => Relay(nameof(OnAuthRealNameSuccess), msg, SDKMessage_OnAuthRealNameSuccess);

    [HostMessage]
    public void OnAuthRealNameFailure(string msg) => Relay(nameof(OnAuthRealNameFailure), msg, SDKMessage_OnAuthRealNameFailure);

    [HostMessage]
    public void OnAdLoadSuccess(string msg) => Relay(nameof(OnAdLoadSuccess), msg, SDKMessage_OnAdLoadSuccess);

    [HostMessage]
    public void OnAdLoadFailure(string msg) => Relay(nameof(OnAdLoadFailure), msg, SDKMessage_OnAdLoadFailure);

    [HostMessage]
    public void OnAdLoadCached(string msg) => Relay(nameof(OnAdLoadCached), msg, SDKMessage_OnAdLoadCached);

    [HostMessage]
    public void OnAdShowCallback(string msg) => Relay(nameof(OnAdShowCallback), msg, SDKMessage_OnAdShowCallback);

    [HostMessage]
    public void OnShareSuccess(string msg) => Relay(nameof(OnShareSuccess), msg, SDKMessage_OnShareSuccess);

    [HostMessage]
    public void OnShareFailure(string msg) => Relay(nameof(OnShareFailure), msg, SDKMessage_OnShareFailure);

    [HostMessage]
    public void OnShareCancel(string msg) => Relay(nameof(OnShareCancel), msg, SDKMessage_OnShareCancel);

    [HostMessage]
    public void OnExitSuccess(string msg) => Relay(nameof(OnExitSuccess), msg, SDKMessage_OnExitSuccess);

    [HostMessage]
    public void OnExitFailure(string msg) => Relay(nameof(OnExitFailure), msg, SDKMessage_OnExitFailure);

    [HostMessage]
    public void OnExitCancel(string msg) => Relay(nameof(OnExitCancel), msg, SDKMessage_OnExitCancel);

    [HostMessage]
    public void OnShowCenterSuccess(string msg) => Relay(nameof(OnShowCenterSuccess), msg, SDKMessage_OnShowCenterSuccess);

    [HostMessage]
    public void OnShowCenterFailure(string msg) => Relay(nameof(OnShowCenterFailure), msg, SDKMessage_OnShowCenterFailure);

    [HostMessage]
    public void OnHideCenterSuccess(string msg) => Relay(nameof(OnHideCenterSuccess), msg, SDKMessage_OnHideCenterSuccess);

    [HostMessage]
    public void OnHideCenterFailure(string msg) => Relay(nameof(OnHideCenterFailure), msg, SDKMessage_OnHideCenterFailure);

    /// <summary>
    /// nameof keeps the logged name in step with the method, but the slot is chosen by hand. The
    /// slots share one type, so the compiler would accept a wrong one; check the pairing when
    /// adding a message.
    /// </summary>
    [HostMessage]
    public void OnCheckPrivaceSuccess(string msg) => Relay(nameof(OnCheckPrivaceSuccess), msg, SDKMessage_OnCheckPrivaceSuccess);

    [HostMessage]
    public void OnCheckPrivaceFailure(string msg) => Relay(nameof(OnCheckPrivaceFailure), msg, SDKMessage_OnCheckPrivaceFailure);

    [HostMessage]
    public void OnShowPrivaceSuccess(string msg) => Relay(nameof(OnShowPrivaceSuccess), msg, SDKMessage_OnShowPrivaceSuccess);

    [HostMessage]
    public void OnShowPrivaceFailure(string msg) => Relay(nameof(OnShowPrivaceFailure), msg, SDKMessage_OnShowPrivaceFailure);

    [HostMessage]
    public void OnPrivaceAgree(string msg) => Relay(nameof(OnPrivaceAgree), msg, SDKMessage_OnPrivaceAgree);

    [HostMessage]
    public void OnPrivaceRefuse(string msg) => Relay(nameof(OnPrivaceRefuse), msg, SDKMessage_OnPrivaceRefuse);

    [HostMessage]
    public void OnShowWebViewSuccess(string msg) => Relay(nameof(OnShowWebViewSuccess), msg, SDKMessage_OnShowWebViewSuccess);

    [HostMessage]
    public void OnShowWebViewFailure(string msg) => Relay(nameof(OnShowWebViewFailure), msg, SDKMessage_OnShowWebViewFailure);

    [HostMessage]
    public void OnCloseWebViewSuccess(string msg) => Relay(nameof(OnCloseWebViewSuccess), msg, SDKMessage_OnCloseWebViewSuccess);

    [HostMessage]
    public void OnCloseWebViewFailure(string msg) => Relay(nameof(OnCloseWebViewFailure), msg, SDKMessage_OnCloseWebViewFailure);

    [HostMessage]
    public void OnCallWebViewFuncSuccess(string msg) => Relay(nameof(OnCallWebViewFuncSuccess), msg, SDKMessage_OnCallWebViewFuncSuccess);

    [HostMessage]
    public void OnCallWebViewFuncFailure(string msg) => Relay(nameof(OnCallWebViewFuncFailure), msg, SDKMessage_OnCallWebViewFuncFailure);

    /// <summary>
    /// The text from the web view is handed on as received, neither parsed nor checked, so an empty
    /// message still reaches the callback.
    /// </summary>
    [HostMessage]
    public void OnReceiveWebViewMessage(string msg) => Relay(nameof(OnReceiveWebViewMessage), msg, SDKMessage_OnReceiveWebViewMessage);
}
