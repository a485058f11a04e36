using Engine;
using Engine.Scenes;
using Platform.CrashReporting;
using Platform.Host;

namespace GameSDKs;

/// <summary>
/// The one bridge to the host application's SDK. Outgoing calls become named host methods; the host answers with
/// messages to the scene object "GameSDK", which this component relays to the callbacks the game code set.
/// </summary>
public sealed partial class GameSDK : Component
{
    public const string ObjectName = "GameSDK";

    private IHostActivity? m_Activity;

    /// <summary>
    /// The running engine's bridge: adopts one found in its loaded scenes or creates it, and keeps it across scene
    /// changes.
    /// </summary>
    public static GameSDK Instance
    {
        get
        {
            var state = EngineContext.Current.State<State>();
            if (state.Instance == null || state.Instance.IsDestroyed)
            {
                state.Instance = SceneManager.FindFirst<GameSDK>() ?? new SceneObject(ObjectName).AddComponent<GameSDK>();
                SceneObject.KeepAcrossScenes(state.Instance.SceneObject);
            }

            return state.Instance;
        }
    }

    /// <summary>The host activity, looked up on first use; null when the shell runs without a host.</summary>
    public IHostActivity? Activity => m_Activity ??= HostActivity.Current;

    public string? GetChannel() => Activity.QueryChannel();

    public string? GetParentChannel() => Activity?.CallString(HostQueries.ParentChannel);

    public string? GetExtrasConfig(string key) => Activity?.CallString(HostQueries.ExtrasConfig, key);

    public void OnInitAd(string data) => Activity?.Call("initAd", data);

    public void OnShowRewardVideoAd(string data) => Activity?.Call("onShowRewardVideoAd", data);

    public void OnSetGameRoleInfo(string msg, bool flag) => Activity?.Call("onSetGameRoleInfo", msg, flag);

    public void OnLogin() => Activity?.Call("onLogin");

    public void OnLogout() => Activity?.Call("onLogout");

    public void OnSwitch() => Activity?.Call("onSwitch");

    public void OnCheckRealName() => Activity?.Call("onCheckRealName");

    public void OnAuthRealName(string data) => Activity?.Call("onAuthRealName", data);

    public void OnCheckUserAge() => Activity?.Call("onCheckUserAge");

    public void OnPay(string data) => Activity?.Call("onPay", data);

    public void OnCheckPrivace(string data) => Activity?.Call("onCheckPrivace", data);

    public void OnShowPrivace(string data) => Activity?.Call("onShowPrivace", data);

    public void OnShowWebView(int top, int bottom, int left, int right) => Activity?.Call("onShowWebView", top, bottom, left, right);

    public void OnLoadWebViewUrl(string url) => Activity?.Call("onLoadWebViewUrl", url);

    public void OnCloseWebView() => Activity?.Call("onCloseWebView");

    public void OnCallWebViewFunc(string funcName, string msg) => Activity?.Call("onCallWebViewFunc", funcName, msg);

    public void OnUpdateGame(string data) => Activity?.Call("onUpdateGame", data);

    /// <summary>No host call is defined for these yet; they are kept so game code can call them already.</summary>
    public void OnInit(string data)
    {
    }

    public void OnFirstActiveApp()
    {
    }

    /// <summary>Starts the crash reporter with this channel and version, no user and no start delay.</summary>
    public void InitCrashdesk(string channel, string version) => CrashReporter.Start(channel, version);

    public void SetUserId(string uid) => CrashReporter.SetUserId(uid);

    private static void Relay(string message, string payload, Action<string>? callback)
    {
        Log.Info($"SDK Message - {message}: {payload}");
        callback?.Invoke(payload);
    }

    /// <summary>The bridge of one engine.</summary>
    internal sealed class State
    {
        public GameSDK? Instance;
    }

    /// <summary>Login and switch results carry credentials: the log line names the message but never the payload.</summary>
    private static void RelayCredential(string message, string payload, Action<string>? callback)
    {
        Log.Info($"SDK Message - {message}:");
        callback?.Invoke(payload);
    }
}
