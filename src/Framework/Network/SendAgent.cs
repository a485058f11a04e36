using System.Net.Sockets;
using Engine;
using Framework.Event;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>
/// Queues a channel's packets and, once a frame, serializes everything queued into one buffer and writes it with
/// asynchronous sends, continuing after partial sends at the first unsent byte.
/// </summary>
/// <remarks>
/// The stream is handed back and forth without sharing: the main thread fills it only while it is empty, and a send
/// completion works on it only while a send is outstanding. The completion's final reset takes the queue's lock,
/// which publishes the emptied stream to the main thread.
/// </remarks>
internal sealed class SendAgent : IDisposable
{
    public const int DefaultBufferLength = 65536;

    private readonly Queue<Packet> m_SendPacketQueue = new();
    private readonly Lock m_QueueLock = new();
    private readonly NetworkChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private readonly MemoryStream m_MemoryStream = new(DefaultBufferLength);
    private bool m_Disposed;
    private SocketAsyncEventArgs? m_SendArgs;

    public SendAgent(NetworkChannel channel)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
    }

    /// <summary>
    /// Largest number of bytes handed to one send. The socket layer may accept fewer bytes than asked at any time;
    /// tests lower this to make it do so on demand.
    /// </summary>
    internal int SendSliceLength { get; set; } = int.MaxValue;

    public void Reset()
    {
        lock (m_QueueLock)
        {
            m_MemoryStream.Position = 0;
            m_MemoryStream.SetLength(0);
        }
    }

    public void Send(Packet packet)
    {
        lock (m_QueueLock)
        {
            m_SendPacketQueue.Enqueue(packet);
        }
    }

    /// <summary>Main thread, from the channel's per-frame step while it is active and connected.</summary>
    public void ProcessSend()
    {
        lock (m_QueueLock)
        {
            if (m_MemoryStream.Length > 0 || m_SendPacketQueue.Count == 0)
            {
                return;
            }

            var helper = m_Channel.NetworkHelper;
            while (m_SendPacketQueue.Count > 0)
            {
                var packet = m_SendPacketQueue.Dequeue();
                bool serialized;
                try
                {
                    serialized = helper.Serialize(packet, m_MemoryStream);
                }
                catch (Exception exception)
                {
                    m_Channel.Active = false;
                    Fire(NetworkErrorEventArgs.Create(exception.Message));
                    throw;
                }

                if (!serialized)
                {
                    // Bytes already serialized stay in the stream and block sending until the next connect resets it.
                    Fire(NetworkErrorEventArgs.Create("NetworkModule : Serialized packet failed."));
                    return;
                }
            }

            m_MemoryStream.Position = 0;
            SendAsync();
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_MemoryStream.Dispose();
        m_SendArgs?.Dispose();
    }

    /// <summary>
    /// Sends the stream from its position to its length. Sends that finish at once (usual on a fast link) continue
    /// in this loop instead of recursing. A failure to begin is reported and passed on to the caller.
    /// </summary>
    private void SendAsync()
    {
        while (true)
        {
            var socket = m_Channel.Socket;
            if (socket == null)
            {
                return;
            }

            SocketAsyncEventArgs args;
            try
            {
                args = ArgsFor(socket);
                var offset = (int)m_MemoryStream.Position;
                args.SetBuffer(m_MemoryStream.GetBuffer(), offset, Math.Min((int)m_MemoryStream.Length - offset, SendSliceLength));
                if (socket.SendAsync(args))
                {
                    return;
                }
            }
            catch (Exception exception)
            {
                m_Channel.Active = false;
                Fire(NetworkErrorEventArgs.Create(exception.Message));
                throw;
            }

            if (!OnSendCallback(args))
            {
                return;
            }
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs args)
    {
        try
        {
            if (OnSendCallback(args))
            {
                SendAsync();
            }
        }
        catch (Exception exception)
        {
            // Already reported by its error event; logged here because nothing above a socket thread catches it.
            EngineLoop.ReportException(exception);
        }
    }

    /// <summary>One send has finished; true when bytes are left to send.</summary>
    private bool OnSendCallback(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        if (!m_Channel.IsCurrent(socket))
        {
            // Closed or replaced: the stream keeps its bytes until the next connect resets it.
            return false;
        }

        if (args.SocketError != SocketError.Success)
        {
            m_Channel.Active = false;
            Fire(NetworkErrorEventArgs.Create(NetworkChannel.Describe(args.SocketError)));
            return false;
        }

        m_MemoryStream.Position += args.BytesTransferred;
        if (m_MemoryStream.Position < m_MemoryStream.Length)
        {
            return true;
        }

        Reset();
        return false;
    }

    /// <summary>One reusable set of send arguments per connection: a pending send of an old socket keeps its own.</summary>
    private SocketAsyncEventArgs ArgsFor(Socket socket)
    {
        if (!ReferenceEquals(m_SendArgs?.UserToken, socket))
        {
            m_SendArgs = new SocketAsyncEventArgs { UserToken = socket };
            m_SendArgs.Completed += OnSendCompleted;
        }

        return m_SendArgs;
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
