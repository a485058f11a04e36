using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.WebSocket;
using TestSupport;

namespace Shell.Benchmarks.Network;

/// <summary>
/// The WebSocket channel, stepped by the frame loop as in the game (one packet leaves per frame, notifications are
/// delivered once per frame), against a plain ClientWebSocket sending and receiving the same framed messages, both
/// with a loopback Kestrel echo peer. The plain socket's peer waits the way the channel does: its sends and receives
/// complete on socket threads while the measuring thread spins until they have (the channel's thread spins stepping
/// frames), so neither side pays for a thread being woken that the other does not. The pool's work items per operation
/// count the thread hops, which the times, on a loaded machine, hide.
/// </summary>
[MemoryDiagnoser]
[ThreadingDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebSocketChannelBenchmarks
{
    /// <summary>
    /// With one packet leaving per frame, a channel batch needs at least this many frames.
    /// </summary>
    private const int Batch = 64;

    private readonly FixedWebSocketPacket m_Packet = new(1, FixedWebSocketCodec.BodyLength);
    /// <summary>
    /// Encoded once in advance, so the raw benchmarks do not pay for framing.
    /// </summary>
    private readonly byte[] m_RawFrame = LengthPrefixedFrame.Encode(1, new byte[FixedWebSocketCodec.BodyLength]);
    /// <summary>
    /// Shared by all raw receives. Each one writes from the start again, since only the arrival of
    /// a message matters and not its content.
    /// </summary>
    private readonly byte[] m_RawReceive = new byte[4096];
    private WebSocketPeer m_Peer = null!;
    private IWebSocketModule m_Module = null!;
    private IWebSocketChannel m_Channel = null!;
    private ClientWebSocket m_Raw = null!;
    private int m_Received;

    [GlobalSetup]
    public async Task Setup()
    {
        Log.SetSinks();
        m_Peer = await WebSocketPeer.StartEchoAsync();
        new SceneObject("Game").AddComponent<Game>();
        new SceneObject("Event").AddComponent<EventModule>();
        new SceneObject("ReferencePool").AddComponent<ReferencePoolModule>();
        new SceneObject("WebSocket").AddComponent<WebSocketModule>();
        m_Module = Game.GetModule<IWebSocketModule>()!;
        // The codec is a component, so it needs a scene object of its own to live on.
        m_Channel = m_Module.CreateWebSocketChannel(new SceneObject("Codec").AddComponent<FixedWebSocketCodec>())!;
        var events = Game.GetModule<IEventModule>()!;
        var connected = false;
        events.Subscribe<WebSocketConnectedEventArgs>((_, _) => connected = true);
        // A plain increment is enough because the handler runs within the frames that the
        // benchmark's own thread steps.
        events.Subscribe<WebSocketReceiveEventArgs>((_, _) => m_Received++);
        m_Channel.Connect(m_Peer.Address, 0);
        // Frames must run while waiting, because the connected event is delivered by the frame
        // loop. A blocking wait here would hold up the very event it waits for.
        if (!EngineFrames.RunUntilRealtime(() => connected, TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The channel did not connect.");
        }

        m_Raw = new ClientWebSocket();
        await m_Raw.ConnectAsync(new Uri(m_Peer.Address), CancellationToken.None);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        m_Module.DestroyWebSocketChannel();
        // CloseAsync completes the closing handshake with the peer, so it has to come before the
        // peer is disposed.
        await m_Raw.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        m_Raw.Dispose();
        await m_Peer.DisposeAsync();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("RoundTrip")]
    public void RawClientWebSocketRoundTrip()
    {
        SpinUntilDone(m_Raw.SendAsync(m_RawFrame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None));
        ReceiveRawMessage();
    }

    [Benchmark]
    [BenchmarkCategory("RoundTrip")]
    public void ChannelRoundTrip()
    {
        // Relative to the current count, as m_Received is not reset between calls: after 10
        // packets the target is 11.
        var target = m_Received + 1;
        m_Channel.Send(m_Packet);
        StepUntilReceived(target);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    [BenchmarkCategory("Throughput")]
    public void RawClientWebSocketBatch()
    {
        for (var i = 0; i < Batch; i++)
        {
            SpinUntilDone(m_Raw.SendAsync(m_RawFrame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None));
        }

        for (var i = 0; i < Batch; i++)
        {
            ReceiveRawMessage();
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    [BenchmarkCategory("Throughput")]
    public void ChannelBatch()
    {
        var target = m_Received + Batch;
        for (var i = 0; i < Batch; i++)
        {
            m_Channel.Send(m_Packet);
        }

        StepUntilAllReceived(target);
    }

    private void ReceiveRawMessage()
    {
        ValueWebSocketReceiveResult result;
        do
        {
            var receive = m_Raw.ReceiveAsync(m_RawReceive.AsMemory(), CancellationToken.None);
            var spin = new SpinWait();
            while (!receive.IsCompleted)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }

            result = receive.GetAwaiter().GetResult();
        }
        while (!result.EndOfMessage);
    }

    private static void SpinUntilDone(ValueTask send)
    {
        var spin = new SpinWait();
        while (!send.IsCompleted)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }

        send.GetAwaiter().GetResult();
    }

    // One packet in flight: frames without pacing (the frame loop itself is part of what the channel costs), spinning
    // between them as the plain socket's side spins between its polls, so that on a busy machine both leave the socket
    // threads the same room to complete the receive.
    private void StepUntilReceived(int target)
    {
        var spin = new SpinWait();
        while (m_Received < target)
        {
            spin.SpinOnce(sleep1Threshold: -1);
            EngineLoop.Step(0);
        }
    }

    // A batch in flight: frames back to back, since each of them sends one packet of it, as the plain socket's side
    // sends the whole batch before it waits.
    private void StepUntilAllReceived(int target)
    {
        while (m_Received < target)
        {
            EngineLoop.Step(0);
        }
    }
}
