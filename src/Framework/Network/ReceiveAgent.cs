using System.Net.Sockets;
using Engine;
using Framework.Event;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>
/// Cuts a channel's byte stream into packets: exactly a header's worth of bytes, then exactly the body the header
/// announces. Each receive asks for no more than the rest of the current piece, so bytes of the next piece are never
/// read early. Only the receive chain (one receive outstanding at a time) and the reset before a connect touch the
/// stream, so it takes no lock.
/// </summary>
internal sealed class ReceiveAgent : IDisposable
{
    public const int DefaultBufferLength = 65536;

    private readonly NetworkChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private IPacketHeader? m_PacketHeader;
    private readonly MemoryStream m_MemoryStream = new(DefaultBufferLength);
    private bool m_Disposed;
    private SocketAsyncEventArgs? m_ReceiveArgs;

    public ReceiveAgent(NetworkChannel channel)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
    }

    /// <summary>Length: the size of the piece being read; position: how much of it has arrived.</summary>
    public MemoryStream MemoryStream => m_MemoryStream;

    public void Reset()
    {
        m_MemoryStream.Position = 0;
        m_MemoryStream.SetLength(m_Channel.NetworkHelper.PacketHeaderLength);
        m_PacketHeader = null;
    }

    /// <summary>
    /// Begins receiving the rest of the current piece. Receives that finish at once (data already buffered) are
    /// handled in this loop instead of recursing.
    /// </summary>
    public void Receive()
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
                args.SetBuffer(m_MemoryStream.GetBuffer(), offset, (int)m_MemoryStream.Length - offset);
                if (socket.ReceiveAsync(args))
                {
                    return;
                }
            }
            catch (Exception exception)
            {
                m_Channel.Active = false;
                Fire(NetworkErrorEventArgs.Create(exception.Message));
                return;
            }

            if (!OnReceiveCallback(args))
            {
                return;
            }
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
        m_ReceiveArgs?.Dispose();
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs args)
    {
        try
        {
            if (OnReceiveCallback(args))
            {
                Receive();
            }
        }
        catch (Exception exception)
        {
            // A failed close after the peer's end of stream or a failing error subscriber; already reported where
            // it could be, and nothing above a socket thread catches it.
            EngineLoop.ReportException(exception);
        }
    }

    /// <summary>One receive has finished; true when the next receive should begin.</summary>
    private bool OnReceiveCallback(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        if (!m_Channel.IsCurrent(socket))
        {
            return false;
        }

        if (args.SocketError != SocketError.Success)
        {
            m_Channel.Active = false;
            Fire(NetworkErrorEventArgs.Create(NetworkChannel.Describe(args.SocketError)));
            return false;
        }

        if (args.BytesTransferred <= 0)
        {
            // The peer ended the stream; no event reports a close.
            m_Channel.CloseConnect();
            return false;
        }

        m_MemoryStream.Position += args.BytesTransferred;
        if (m_MemoryStream.Position < m_MemoryStream.Length)
        {
            return true;
        }

        m_MemoryStream.Position = 0;
        return m_PacketHeader == null ? ProcessPacketHeader() : ProcessPacket();
    }

    private bool ProcessPacketHeader()
    {
        try
        {
            m_PacketHeader = m_Channel.NetworkHelper.DeserializePacketHeader(m_MemoryStream);
            if (m_PacketHeader == null)
            {
                // The connection stays open and active; the game has to close or reconnect it.
                Fire(NetworkErrorEventArgs.Create("NetworkModule : Packet header is invalid."));
                return false;
            }

            // 0 or less announces a packet without body; a negative length must not reach the stream.
            var bodyLength = m_PacketHeader.PacketLength;
            m_MemoryStream.SetLength(Math.Max(bodyLength, 0));
            m_MemoryStream.Position = 0;
            return bodyLength > 0 || ProcessPacket();
        }
        catch (Exception exception)
        {
            m_Channel.Active = false;
            Fire(NetworkErrorEventArgs.Create(exception.Message));
            return false;
        }
    }

    private bool ProcessPacket()
    {
        try
        {
            m_MemoryStream.Position = 0;
            var packet = m_Channel.NetworkHelper.DeserializePacket(m_PacketHeader!, m_MemoryStream);
            if (packet != null)
            {
                Fire(NetworkReceiveEventArgs.Create(packet));
            }

            Reset();
            return true;
        }
        catch (Exception exception)
        {
            m_Channel.Active = false;
            Fire(NetworkErrorEventArgs.Create(exception.Message));
            return false;
        }
    }

    /// <summary>One reusable set of receive arguments per connection: a pending receive of an old socket keeps its own.</summary>
    private SocketAsyncEventArgs ArgsFor(Socket socket)
    {
        if (!ReferenceEquals(m_ReceiveArgs?.UserToken, socket))
        {
            m_ReceiveArgs = new SocketAsyncEventArgs { UserToken = socket };
            m_ReceiveArgs.Completed += OnReceiveCompleted;
        }

        return m_ReceiveArgs;
    }

    private void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);
}
