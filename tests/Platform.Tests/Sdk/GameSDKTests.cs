/*
 * Tests the GameSDK component, the bridge between game code and the installed host. Outgoing
 * operations are checked by what a DevelopmentHost records, and incoming messages by queueing
 * them, stepping the engine loop once and looking at the callbacks and the log. Further tests
 * cover the life of the single Instance: created on demand, adopted from a scene, kept across
 * scene changes and replaced after destruction. A host must be installed before the operations
 * that should reach it, because without one they do nothing and queries give null.
 */
using Engine;
using Engine.Scenes;
using GameSDKs;
using Platform.Host;
using TestSupport;

namespace Platform.Tests.Sdk;

[EngineThread]
public sealed class GameSDKTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly MemoryLogSink m_Log = new();

    public GameSDKTests()
    {
        // Tests start without a host, so one that needs it has to install its own.
        HostActivity.Install(null);
        Log.SetSinks(m_Log);
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// With two dollar signs only double braces interpolate, so single ones remain JSON. The
    /// objects text is inserted as it is and must be a complete JSON array, '[]' for an empty
    /// scene.
    /// </summary>
    private static SceneDocument Scene(string name, string objectsJson) =>
        SceneDocument.Parse($$"""{ "name": "{{name}}", "objects": {{objectsJson}} }""", name)!;

    [Fact]
    public void Instance_is_created_once_on_an_object_named_GameSDK_and_survives_a_scene_change()
    {
        SceneManager.LoadScene(Scene("Launch", "[]"));
        var first = GameSDK.Instance;

        Assert.Same(first, GameSDK.Instance);
        Assert.Equal("GameSDK", first.SceneObject.Name);

        // The new scene contains no bridge, so the one found afterwards can only be the one that
        // survived.
        SceneManager.LoadScene(Scene("Game", """[ { "name": "Game", "components": [] } ]"""));

        Assert.False(first.IsDestroyed);
        Assert.Same(first, GameSDK.Instance);
        Assert.Same(first.SceneObject, SceneObject.Find("GameSDK"));
    }

    [Fact]
    public void Instance_adopts_a_bridge_placed_in_a_scene_and_keeps_it_across_scene_changes()
    {
        SceneManager.LoadScene(Scene("Launch", """[ { "name": "Bridge", "components": [ { "type": "GameSDKs.GameSDK" } ] } ]"""));
        var placed = SceneManager.FindFirst<GameSDK>()!;

        Assert.Same(placed, GameSDK.Instance);
        SceneManager.LoadScene(Scene("Game", "[]"));

        Assert.False(placed.IsDestroyed);
        Assert.Same(placed, GameSDK.Instance);
        // An adopted bridge keeps its object's name, 'Bridge', and no second object called
        // 'GameSDK' is created beside it.
        Assert.Null(SceneObject.Find("GameSDK"));
    }

    [Fact]
    public void A_destroyed_bridge_is_replaced_by_a_new_one()
    {
        var first = GameSDK.Instance;
        // No engine step follows, so Instance has to notice the destruction immediately and not
        // hand out the dead component.
        SceneObject.Destroy(first.SceneObject);

        Assert.NotSame(first, GameSDK.Instance);
        Assert.False(GameSDK.Instance.IsDestroyed);
    }

    /// <summary>
    /// Pairs an operation with the host method name and arguments it must produce. The names are
    /// matched as exact text, so 'initAd' without the 'on' prefix and spellings such as
    /// 'onCheckPrivace' have to stay as the host knows them. Argument types count too: the web view
    /// numbers arrive as integers and the role flag as a bool.
    /// </summary>
    public static TheoryData<Action<GameSDK>, string, object[]> OutgoingCalls => new()
    {
        { s => s.OnInitAd("ad"), "initAd", ["ad"] },
        { s => s.OnShowRewardVideoAd("v"), "onShowRewardVideoAd", ["v"] },
        { s => s.OnSetGameRoleInfo("role", true), "onSetGameRoleInfo", ["role", true] },
        { s => s.OnLogin(), "onLogin", [] },
        { s => s.OnLogout(), "onLogout", [] },
        { s => s.OnSwitch(), "onSwitch", [] },
        { s => s.OnCheckRealName(), "onCheckRealName", [] },
        { s => s.OnAuthRealName("id"), "onAuthRealName", ["id"] },
        { s => s.OnCheckUserAge(), "onCheckUserAge", [] },
        { s => s.OnPay("{\"sku\":1}"), "onPay", ["{\"sku\":1}"] },
        { s => s.OnCheckPrivace("p"), "onCheckPrivace", ["p"] },
        { s => s.OnShowPrivace("p"), "onShowPrivace", ["p"] },
        { s => s.OnShowWebView(10, 20, 30, 40), "onShowWebView", [10, 20, 30, 40] },
        { s => s.OnLoadWebViewUrl("http://127.0.0.1/"), "onLoadWebViewUrl", ["http://127.0.0.1/"] },
        { s => s.OnCloseWebView(), "onCloseWebView", [] },
        { s => s.OnCallWebViewFunc("f", "m"), "onCallWebViewFunc", ["f", "m"] },
        { s => s.OnUpdateGame("store01"), "onUpdateGame", ["store01"] },
        { s => s.GetChannel(), "getChannel", [] },
        { s => s.GetParentChannel(), "getParentChannel", [] },
        { s => s.GetExtrasConfig("k"), "getExtrasConfig", ["k"] },
    };

    [Theory]
    [MemberData(nameof(OutgoingCalls))]
    public void Outgoing_operations_call_the_named_host_method_with_their_arguments_in_order(Action<GameSDK> call, string method, object[] args)
    {
        // An empty profile is enough, because the host records calls even when it has no answer
        // for them.
        var host = DevelopmentHost.FromJson("{}");
        HostActivity.Install(host);

        call(GameSDK.Instance);

        var recorded = Assert.Single(host.Calls);
        Assert.Equal(method, recorded.Method);
        Assert.Equal(args, recorded.Args);
        // Outgoing calls leave no trace in the log, whatever their arguments.
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void Queries_answer_from_the_host_and_null_without_one()
    {
        // Without a host a query gives null and an operation is dropped, both silently.
        Assert.Null(GameSDK.Instance.GetChannel());
        GameSDK.Instance.OnLogin();
        Assert.Empty(m_Log.Lines);

        // Drops the bridge used so far, so the queries below go through one created after the host
        // was installed.
        SceneObject.Destroy(GameSDK.Instance.SceneObject);
        HostActivity.Install(DevelopmentHost.FromJson("""{ "channel": "store01", "parentChannel": "p", "extras": { "k": "v" } }"""));
        Assert.Equal("store01", GameSDK.Instance.GetChannel());
        Assert.Equal("p", GameSDK.Instance.GetParentChannel());
        Assert.Equal("v", GameSDK.Instance.GetExtrasConfig("k"));
    }

    [Fact]
    public void Host_answers_reach_the_callbacks_on_the_main_thread_and_are_logged()
    {
        // onPay queues two answers from one call. OnPayCancel gets no callback below, so it can be
        // seen only in the log.
        var host = DevelopmentHost.FromJson("""
            { "answers": { "onPay": [ { "method": "OnPaySuccess", "payload": "{\"order\":\"A-17\"}" }, { "method": "OnPayCancel", "payload": "取消" } ],
                           "onLogin": [ { "method": "OnLoginSuccess", "payload": "token-secret" } ],
                           "onSwitch": [ { "method": "OnSwitchSuccess", "payload": "token-two" } ] } }
            """);
        HostActivity.Install(host);
        var sdk = GameSDK.Instance;
        var received = new List<(string, string, int)>();
        sdk.SDKMessage_OnPaySuccess = p => received.Add(("pay", p, Environment.CurrentManagedThreadId));
        sdk.SDKMessage_OnLoginSuccess = p => received.Add(("login", p, Environment.CurrentManagedThreadId));
        sdk.SDKMessage_OnSwitchSuccess = p => received.Add(("switch", p, Environment.CurrentManagedThreadId));

        sdk.OnPay("{}");
        sdk.OnLogin();
        sdk.OnSwitch();
        // One step delivers all four queued messages in the order of the calls that caused them.
        EngineLoop.Step(0.016f);

        var main = Environment.CurrentManagedThreadId;
        Assert.Equal([("pay", "{\"order\":\"A-17\"}", main), ("login", "token-secret", main), ("switch", "token-two", main)], received);
        // Payment payloads are logged in full, whereas login and switch lines end at the colon
        // because their payloads are credentials. A new message that carries a token needs the
        // same treatment.
        Assert.Equal(
            ["SDK Message - OnPaySuccess: {\"order\":\"A-17\"}", "SDK Message - OnPayCancel: 取消", "SDK Message - OnLoginSuccess:", "SDK Message - OnSwitchSuccess:"],
            m_Log.Infos);
        // Searches lines of all levels, so a token leaking through a warning or error would be
        // caught as well.
        Assert.DoesNotContain(m_Log.Lines, l => l.Message.Contains("token", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_message_name_has_a_receiver_and_a_callback()
    {
        string[] names =
        [
            "OnInitSDKSuccess", "OnInitSDKFailure", "OnLoginSuccess", "OnLoginFailure", "OnLoginCancel", "OnLogoutSuccess", "OnLogoutFailure",
            "OnSwitchSuccess", "OnSwitchFailure", "OnSwitchCancel", "OnPaySuccess", "OnPayFailure", "OnPayCancel", "OnCheckUserAgeSuccess",
            "OnCheckUserAgeFailure", "OnCheckRealNameSuccess", "OnCheckRealNameFailure", "OnAuthRealNameSuccess", "OnAuthRealNameFailure",
            "OnAdLoadSuccess", "OnAdLoadFailure", "OnAdLoadCached", "OnAdShowCallback", "OnShareSuccess", "OnShareFailure", "OnShareCancel",
            "OnExitSuccess", "OnExitFailure", "OnExitCancel", "OnShowCenterSuccess", "OnShowCenterFailure", "OnHideCenterSuccess",
            "OnHideCenterFailure", "OnCheckPrivaceSuccess", "OnCheckPrivaceFailure", "OnShowPrivaceSuccess", "OnShowPrivaceFailure",
            "OnPrivaceAgree", "OnPrivaceRefuse", "OnShowWebViewSuccess", "OnShowWebViewFailure", "OnCloseWebViewSuccess",
            "OnCloseWebViewFailure", "OnCallWebViewFuncSuccess", "OnCallWebViewFuncFailure", "OnReceiveWebViewMessage",
        ];
        var sdk = GameSDK.Instance;
        var reached = new List<string>();
        foreach (var name in names)
        {
            // Callbacks are found by name, 'SDKMessage_' plus the message name; a missing property
            // ends the test with a null reference. The payload is the message's own name, so the
            // list shows which messages got through and in what order.
            typeof(GameSDK).GetProperty("SDKMessage_" + name)!.SetValue(sdk, new Action<string>(p => reached.Add(p)));
            HostActivity.Enqueue(new HostMessage("GameSDK", name, name));
        }

        EngineLoop.Step(0.016f);

        // Guards the list itself against duplicates and dropped entries. Adding a message means
        // adding its name above and raising this count.
        Assert.Equal(46, names.Distinct().Count());
        Assert.Equal(names, reached);
        Assert.Empty(m_Log.Warnings);
    }

    [Fact]
    public void A_message_without_a_callback_is_only_logged()
    {
        // A null callback is a normal state: the message must be logged once, with no exception
        // and no warning.
        GameSDK.Instance.SDKMessage_OnPayFailure = null;
        HostActivity.Enqueue(new HostMessage("GameSDK", "OnPayFailure", "余额不足"));

        EngineLoop.Step(0.016f);

        Assert.Equal([(LogType.Log, "SDK Message - OnPayFailure: 余额不足")], m_Log.Lines);
    }
}
