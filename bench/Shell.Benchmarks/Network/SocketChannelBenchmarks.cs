/*
 * Compares the framework's socket channel with a blocking Socket, both connected to the same echo
 * peer. Setup starts the peer, adds the modules the channel needs and connects both sides. A
 * channel benchmark notes the count of m_Received it must reach, sends, then ticks the module
 * until the receive handler has raised the count that far. The raw benchmarks send prepared frames
 * and read each echo back in full.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Network;
using TestSupport;

namespace Shell.Benchmarks.Network;

/// <summary>
/// A socket channel against a plain blocking Socket loop with the same framing (header, then body, each read whole),
/// both talking to a loopback echo peer: one packet per round trip, and batches of packets for throughput.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SocketChannelBenchmarks
{
    private const int BodyLength = 64;
    private const int Batch = 256;
    private const int FrameLength = LengthPrefixedFrame.HeaderLength + BodyLength;

    private readonly FixedSocketPacket m_Packet = new(1, BodyLength);
    /// <summary>
    /// Holds a whole batch of frames back to back. The round trip sends just the first of them.
    /// </summary>
    private readonly byte[] m_RawFrames = new byte[FrameLength * Batch];
    private readonly byte[] m_RawHeader = new byte[LengthPrefixedFrame.HeaderLength];
    private readonly byte[] m_RawBody = new byte[BodyLength];
    private TcpPeer m_Peer = null!;
    private NetworkModule m_Module = null!;
    private INetworkChannel m_Channel = null!;
    private Socket m_Raw = null!;
    private int m_Received;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        m_Peer = TcpPeer.StartEcho();
        new SceneObject("Event").AddComponent<EventModule>();
        new SceneObject("ReferencePool").AddComponent<ReferencePoolModule>();
        new SceneObject("Network").AddComponent<NetworkModule>();
        m_Module = (NetworkModule)Game.GetModule<INetworkModule>()!;
        var events = Game.GetModule<IEventModule>()!;
        var connected = new ManualResetEventSlim();
        events.Subscribe<NetworkConnectedEventArgs>((_, _) => connected.Set());
        // The atomic increment pairs with the volatile read in WaitForReceived, so the count stays
        // right even if the handler runs on a thread other than the benchmark's.
        events.Subscribe<NetworkReceiveEventArgs>((_, _) => Interlocked.Increment(ref m_Received));
        m_Channel = m_Module.CreateNetworkChannel("bench", new FixedSocketCodec(BodyLength))!;
        m_Channel.Connect(IPAddress.Loopback, m_Peer.Port);
        // The module is not ticked during this wait, so it depends on the connected event being
        // raised without a tick.
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The channel did not connect.");
        }

        // NoDelay turns off Nagle's algorithm, which could otherwise hold a small frame back and
        // distort the baseline.
        m_Raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Raw.Connect(IPAddress.Loopback, m_Peer.Port);
        for (var i = 0; i < Batch; i++)
        {
            // Writes headers only, with frame i starting at i * FrameLength. The bodies stay zero,
            // as the array was created.
            LengthPrefixedFrame.WriteHeader(m_RawFrames.AsSpan(i * FrameLength), BodyLength, 1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Module.DestroyNetworkChannel("bench");
        m_Raw.Dispose();
        m_Peer.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("RoundTrip")]
    public void RawSocketRoundTrip()
    {
        m_Raw.Send(m_RawFrames, 0, FrameLength, SocketFlags.None);
        ReadRawPacket();
    }

    [Benchmark]
    [BenchmarkCategory("RoundTrip")]
    public void ChannelRoundTrip()
    {
        // Taken before sending, because the echo may be counted before Send returns. A target read
        // afterwards could then be one too high and never be reached.
        var target = m_Received + 1;
        m_Channel.Send(m_Packet);
        WaitForReceived(target);
    }

    /// <summary>
    /// OperationsPerInvoke divides the measured time by the batch size, so the result is per
    /// packet.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    [BenchmarkCategory("Throughput")]
    public void RawSocketBatch()
    {
        m_Raw.Send(m_RawFrames, SocketFlags.None);
        for (var i = 0; i < Batch; i++)
        {
            ReadRawPacket();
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

        WaitForReceived(target);
    }

    private void ReadRawPacket()
    {
        ReadExactly(m_RawHeader);
        // The id is not needed here. The length must not exceed BodyLength, or the slice of
        // m_RawBody throws.
        var (length, _) = LengthPrefixedFrame.ReadHeader(m_RawHeader);
        ReadExactly(m_RawBody.AsSpan(0, length));
    }

    private void ReadExactly(Span<byte> piece)
    {
        while (!piece.IsEmpty)
        {
            // TCP may deliver fewer bytes than asked for. If 40 of 64 arrive, the span shrinks to
            // the remaining 24 and the loop reads again; 0 means the peer has closed the
            // connection.
            var n = m_Raw.Receive(piece, SocketFlags.None);
            if (n <= 0)
            {
                throw new InvalidOperationException("The echo peer closed.");
            }

            piece = piece[n..];
        }
    }

    // Ticks like frames do: a packet queued while the last send's completion is still on its way leaves on a later tick.
    private void WaitForReceived(int target)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref m_Received) < target)
        {
            // A threshold of -1 keeps SpinWait from calling Sleep(1), whose pause could outweigh
            // the round trip being measured.
            spin.SpinOnce(sleep1Threshold: -1);
            m_Module.Tick(0, 0);
        }
    }
}
