/*
 * Checks the scripted DevelopmentHost, the socket-based ExternalHost and the HostActivity queue
 * that carries their messages to scene objects. A test usually installs a host, sends it calls and
 * then steps the engine loop, because queued messages reach components only when the loop runs.
 * The nested Receiver component notes each payload with the id of the thread it came in on, so
 * order and main-thread delivery can both be checked. Failed connections and unreadable files are
 * judged by a null result and one error line in the in-memory log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Platform.Host;
using TestSupport;

namespace Platform.Tests.Host;

public sealed class HostLinkTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly MemoryLogSink m_Log = new();

    public HostLinkTests() => Log.SetSinks(m_Log);

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// The first onLogin answer names no object and has to land on 'GameSDK', while the second goes
    /// to 'Receiver'. The onPay answer has a delay of 0.05, so it is still pending after a single
    /// step of 0.016. FromJson must also accept the JSON comment, which is part of the test data.
    /// </summary>
    private const string Script = """
        {
          // comments are allowed in hand-written host files
          "channel": "store01",
          "parentChannel": "official",
          "extras": { "adUnit": "banner-1" },
          "answers": {
            "onLogin": [ { "method": "Hello", "payload": "p1" }, { "object": "Receiver", "method": "Hello", "payload": "p2" } ],
            "onPay": [ { "method": "Hello", "payload": "late", "delay": 0.05 } ]
          }
        }
        """;

    /// <summary>
    /// An extras key missing from the profile and a method the host does not know both give null
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("getChannel", null, "store01")]
    [InlineData("getParentChannel", null, "official")]
    [InlineData("getExtrasConfig", "adUnit", "banner-1")]
    [InlineData("getExtrasConfig", "unknown", null)]
    [InlineData("getSomethingElse", null, null)]
    public void Development_host_answers_queries_from_its_profile(string method, string? key, string? expected)
    {
        var host = DevelopmentHost.FromJson(Script);
        object[] args = key == null ? [] : [key];

        Assert.Equal(expected, host.CallString(method, args));
        // Queries are recorded in Calls too, even when their answer is null.
        Assert.Equal(method, Assert.Single(host.Calls).Method);
    }

    [Fact]
    public void Scripted_answers_reach_marked_receivers_on_the_main_thread_in_order()
    {
        var host = DevelopmentHost.FromJson(Script);
        HostActivity.Install(host);
        var gameSdk = new SceneObject("GameSDK").AddComponent<Receiver>();
        var other = new SceneObject("Receiver").AddComponent<Receiver>();

        host.Call("onLogin");
        host.Call("onPay", "{\"amount\":6}");
        host.Call("onLogout");
        // Call only queues the scripted answers, so nothing may have arrived before the first
        // step.
        Assert.Empty(gameSdk.Received);

        EngineLoop.Step(0.016f);
        Assert.Equal(["p1"], gameSdk.Received);
        Assert.Equal(["p2"], other.Received);
        Assert.True(EngineFrames.RunUntilRealtime(() => gameSdk.Received.Count == 2, TimeSpan.FromSeconds(5)));
        Assert.Equal("late", gameSdk.Received[1]);
        Assert.All(gameSdk.ReceivedOnThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Equal(["onLogin", "onPay", "onLogout"], host.Calls.Select(c => c.Method));
        Assert.Equal(["{\"amount\":6}"], host.Calls[1].Args);
    }

    [Fact]
    public void Messages_reach_only_marked_methods_of_existing_objects()
    {
        HostActivity.Install(null);
        var receiver = new SceneObject("GameSDK").AddComponent<Receiver>();

        // NotAReceiver is public and takes a string like Hello, but it lacks the HostMessage
        // attribute and so must not be invoked. Each of the two undeliverable messages costs one
        // warning, in queue order.
        HostActivity.Enqueue(new HostMessage("GameSDK", "NotAReceiver", "x"));
        HostActivity.Enqueue(new HostMessage("Nobody", "Hello", "x"));
        EngineLoop.Step(0.016f);

        Assert.False(receiver.UnmarkedCalled);
        Assert.Equal(
            ["HostActivity : 'GameSDK' has no receiver for message 'NotAReceiver'.", "HostActivity : no scene object 'Nobody' for message 'Hello'."],
            m_Log.Warnings);
    }

    [Fact]
    public void A_missing_host_file_is_an_error_line_and_no_host()
    {
        var path = Path.Combine(Path.GetTempPath(), "no-such-host-" + Guid.NewGuid().ToString("N") + ".json");

        Assert.Null(DevelopmentHost.Load(path));
        Assert.StartsWith($"DevelopmentHost : cannot read '{path}': ", Assert.Single(m_Log.Errors));
    }

    [Theory]
    [InlineData("10.0.0.1:7800", false)]
    [InlineData("example.com:7800", false)]
    [InlineData("[2001:db8::1]:7800", false)]
    [InlineData("127.0.0.1", true)]
    [InlineData("", true)]
    [InlineData(":7800", true)]
    [InlineData("127.0.0.1:0", true)]
    [InlineData("127.0.0.1:+80", true)]
    [InlineData("[::1]:99999", true)]
    [InlineData("not a host:7800", true)]
    public void External_host_refuses_addresses_that_are_not_loopback_ports_saying_which_do_not_parse(string address, bool unparsable)
    {
        var problem = unparsable
            ? $"address '{address}' does not parse: give HOST:PORT with a port from 1 to 65535, e.g. 127.0.0.1:7800."
            : $"refused address '{address}', only loopback hosts are allowed.";

        Assert.Null(ExternalHost.Connect(address, TimeSpan.FromSeconds(1)));
        Assert.Equal("ExternalHost : " + problem, Assert.Single(m_Log.Errors));
        Assert.Equal(problem, ExternalHost.CheckAddress(address, out _));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public async Task External_host_speaks_json_lines_both_ways(string loopback)
    {
        using var listener = new TcpListener(IPAddress.Parse(loopback), 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var accepting = listener.AcceptTcpClientAsync();
        // An IPv6 host needs brackets, as in [::1]:7800, to separate its own colons from the one
        // before the port.
        var address = loopback.Contains(':') ? $"[{loopback}]:{port}" : $"{loopback}:{port}";
        // Connect blocks until the profile line arrives, and this test is what sends that line.
        // Run on the test's own thread, it would wait until its timeout.
        var connecting = Task.Run(() => ExternalHost.Connect(address, TimeSpan.FromSeconds(5)));
        using var peer = await accepting;
        var stream = peer.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);
        await stream.WriteAsync(Encoding.UTF8.GetBytes("""{"type":"profile","channel":"渠道01","extras":{"k":"v"}}""" + "\n"));
        using var host = await connecting;
        Assert.NotNull(host);
        HostActivity.Install(host);
        var receiver = new SceneObject("GameSDK").AddComponent<Receiver>();

        Assert.Equal("渠道01", host.CallString("getChannel"));
        Assert.Equal("v", host.CallString("getExtrasConfig", "k"));
        host.Call("onShowWebView", 10, 20, 30, 40);
        host.Call("onSetGameRoleInfo", "role", true);
        Assert.Equal("""{"type":"call","method":"onShowWebView","args":[10,20,30,40]}""", await reader.ReadLineAsync());
        Assert.Equal("""{"type":"call","method":"onSetGameRoleInfo","args":["role",true]}""", await reader.ReadLineAsync());

        // One write carries a broken line and a good one, both ended by CR LF. The broken line may
        // cost a warning but must not stop the reader from delivering the next.
        await stream.WriteAsync(Encoding.UTF8.GetBytes("not json\r\n" + """{"type":"message","method":"Hello","payload":"支付成功"}""" + "\r\n"));
        Assert.True(EngineFrames.RunUntilRealtime(() => receiver.Received.Count == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal("支付成功", receiver.Received[0]);
        // Keep this free of any await after the pumping above: the test could resume on another
        // thread and the ids would no longer match.
        Assert.Equal(Environment.CurrentManagedThreadId, receiver.ReceivedOnThreads[0]);
        Assert.StartsWith("ExternalHost : ignored a line from the host: ", Assert.Single(m_Log.Warnings));

        peer.Close();
        // The closed connection is noticed in the background, hence the polling. Afterwards Call
        // must not throw, and queries still answer from the profile received earlier.
        Assert.True(SpinWait.SpinUntil(() => !host.IsConnected, TimeSpan.FromSeconds(5)));
        host.Call("onLogin");
        Assert.Equal("渠道01", host.CallString("getChannel"));
    }

    [Fact]
    public void External_host_that_sends_no_profile_is_given_up()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        Assert.Null(ExternalHost.Connect($"localhost:{port}", TimeSpan.FromMilliseconds(200)));
        Assert.Equal($"ExternalHost : 127.0.0.1:{port} sent no profile within 0.2 s.", Assert.Single(m_Log.Errors));
    }

    private sealed class Receiver : Component
    {
        public List<string> Received { get; } = [];

        public List<int> ReceivedOnThreads { get; } = [];

        public bool UnmarkedCalled { get; private set; }

        [HostMessage]
        public void Hello(string payload)
        {
            Received.Add(payload);
            ReceivedOnThreads.Add(Environment.CurrentManagedThreadId);
        }

        public void NotAReceiver(string payload) => UnmarkedCalled = true;
    }
}
