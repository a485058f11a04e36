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
/// A socket channel against a raw socket with the same framing, both talking to a loopback echo peer: one packet per
/// round trip, and batches of packets for throughput. The raw socket's peer waits the way the channel does, so only
/// the channel's own work differs: one asynchronous receive outstanding (header, then body, each read whole) that
/// completes on a socket thread and counts the packet there, while the measuring thread spins until it is counted.
/// A thread blocked in Receive would instead be woken by the kernel itself, which is another wait, not less work.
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
    private readonly byte[] m_RawFrames = new byte[FrameLength * Batch];
    private TcpPeer m_Peer = null!;
    private NetworkModule m_Module = null!;
    private INetworkChannel m_Channel = null!;
    private Socket m_Raw = null!;
    private RawReceiver m_RawReceiver = null!;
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
        events.Subscribe<NetworkReceiveEventArgs>((_, _) => Interlocked.Increment(ref m_Received));
        m_Channel = m_Module.CreateNetworkChannel("bench", new FixedSocketCodec(BodyLength))!;
        m_Channel.Connect(IPAddress.Loopback, m_Peer.Port);
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The channel did not connect.");
        }

        m_Raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Raw.Connect(IPAddress.Loopback, m_Peer.Port);
        m_RawReceiver = new RawReceiver(m_Raw);
        for (var i = 0; i < Batch; i++)
        {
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
        var target = m_RawReceiver.Received + 1;
        m_Raw.Send(m_RawFrames, 0, FrameLength, SocketFlags.None);
        m_RawReceiver.WaitFor(target);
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    [BenchmarkCategory("Throughput")]
    public void RawSocketBatch()
    {
        var target = m_RawReceiver.Received + Batch;
        m_Raw.Send(m_RawFrames, SocketFlags.None);
        m_RawReceiver.WaitFor(target);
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

    /// <summary>
    /// The raw side's reading: one asynchronous receive at a time for exactly the rest of the header or body, as the
    /// channel's receive agent asks, continuing in a loop when a receive finishes at once; each whole packet is counted.
    /// </summary>
    private sealed class RawReceiver
    {
        private readonly Socket m_Socket;
        private readonly SocketAsyncEventArgs m_Args = new();
        private readonly byte[] m_Buffer = new byte[FrameLength];
        private int m_Filled;
        private int m_Wanted = LengthPrefixedFrame.HeaderLength;
        private bool m_InBody;
        private int m_Received;

        public RawReceiver(Socket socket)
        {
            m_Socket = socket;
            m_Args.Completed += (_, args) => Continue(args);
            Begin();
        }

        public int Received => Volatile.Read(ref m_Received);

        public void WaitFor(int target)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref m_Received) < target)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        private void Begin()
        {
            do
            {
                m_Args.SetBuffer(m_Buffer, m_Filled, m_Wanted - m_Filled);
            }
            while (!m_Socket.ReceiveAsync(m_Args) && Advance(m_Args));
        }

        private void Continue(SocketAsyncEventArgs args)
        {
            if (Advance(args))
            {
                Begin();
            }
        }

        /// <summary>Takes in what one receive brought; false when the socket closed.</summary>
        private bool Advance(SocketAsyncEventArgs args)
        {
            if (args.SocketError != SocketError.Success || args.BytesTransferred <= 0)
            {
                return false;
            }

            m_Filled += args.BytesTransferred;
            if (m_Filled < m_Wanted)
            {
                return true;
            }

            if (!m_InBody)
            {
                var (length, _) = LengthPrefixedFrame.ReadHeader(m_Buffer);
                m_InBody = true;
                m_Filled = 0;
                m_Wanted = length;
                return true;
            }

            m_InBody = false;
            m_Filled = 0;
            m_Wanted = LengthPrefixedFrame.HeaderLength;
            Interlocked.Increment(ref m_Received);
            return true;
        }
    }
}
