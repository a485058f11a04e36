using System.Net.Sockets;
using Engine;
using Framework.Event;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>
/// Moves a channel's bytes in one direction, one socket operation outstanding at a time, between the stream's
/// position and its length. Each connection gets its own reusable arguments; operations that finish at once continue
/// in a loop instead of recursing; a completion of a socket that is no longer the channel's, or one that failed,
/// ends the chain.
/// </summary>
internal abstract class SocketAgent : IDisposable
{
    public const int DefaultBufferLength = 65536;

    private readonly NetworkChannel m_Channel;
    private readonly IEventModule? m_EventModule;
    private readonly MemoryStream m_MemoryStream = new(DefaultBufferLength);
    private readonly bool m_PassOnBeginFailure;
    private bool m_Disposed;
    private SocketAsyncEventArgs? m_Args;

    /// <param name="passOnBeginFailure">Whether a failure to begin an operation, once reported, is thrown to the caller.</param>
    protected SocketAgent(NetworkChannel channel, bool passOnBeginFailure)
    {
        m_Channel = channel;
        m_EventModule = Game.GetModule<IEventModule>();
        m_PassOnBeginFailure = passOnBeginFailure;
    }

    /// <summary>Packets and bytes this agent moved since its channel was created.</summary>
    public TrafficCounter Traffic { get; } = new();

    /// <summary>Length: the end of the piece being moved; position: how much of it has been moved.</summary>
    public MemoryStream MemoryStream => m_MemoryStream;

    protected NetworkChannel Channel => m_Channel;

    /// <summary>Largest number of bytes handed to one operation.</summary>
    protected virtual int MaxOperationLength => int.MaxValue;

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_MemoryStream.Dispose();
        m_Args?.Dispose();
    }

    /// <summary>Begins the operation on the socket; true while it is pending, false when it finished at once.</summary>
    protected abstract bool Begin(Socket socket, SocketAsyncEventArgs args);

    /// <summary>An operation on <paramref name="socket"/>, the current connection, succeeded; true when the next one should begin.</summary>
    protected abstract bool OnTransferred(Socket socket, int bytesTransferred);

    /// <summary>
    /// Moves the rest of the current piece over <paramref name="socket"/>, until an operation is pending or the chain
    /// ends. A chain goes on only over the socket it began on: once the channel has another, it stops, so it can never
    /// run beside the new connection's own chain.
    /// </summary>
    protected void Transfer(Socket socket)
    {
        while (true)
        {
            if (!m_Channel.IsCurrent(socket))
            {
                return;
            }

            SocketAsyncEventArgs args;
            try
            {
                args = ArgsFor(socket);
                var offset = (int)m_MemoryStream.Position;
                args.SetBuffer(m_MemoryStream.GetBuffer(), offset, Math.Min((int)m_MemoryStream.Length - offset, MaxOperationLength));
                if (Begin(socket, args))
                {
                    return;
                }
            }
            catch (Exception exception)
            {
                if (!m_Channel.IsCurrent(socket))
                {
                    // Closed or replaced while beginning: the channel has moved on, nothing of this failure is its own.
                    return;
                }

                m_Channel.Active = false;
                Fire(NetworkErrorEventArgs.Create(exception.Message));
                if (m_PassOnBeginFailure)
                {
                    throw;
                }

                return;
            }

            if (!OnCallback(args))
            {
                return;
            }
        }
    }

    protected void Fire(GameEventArgs eventArgs) => m_EventModule?.Fire(this, eventArgs);

    private void OnCompleted(object? sender, SocketAsyncEventArgs args)
    {
        try
        {
            if (OnCallback(args))
            {
                Transfer((Socket)args.UserToken!);
            }
        }
        catch (Exception exception)
        {
            // Already reported where it could be (its error event, a failed close, a failing subscriber); logged here
            // because nothing above a socket thread catches it.
            EngineLoop.ReportException(exception);
        }
    }

    /// <summary>One operation has finished; true when the next one should begin.</summary>
    private bool OnCallback(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        if (!m_Channel.IsCurrent(socket))
        {
            // Closed or replaced: the stream stays as it is until the next connect resets it.
            return false;
        }

        if (args.SocketError != SocketError.Success)
        {
            m_Channel.Active = false;
            Fire(NetworkErrorEventArgs.Create(NetworkChannel.Describe(args.SocketError)));
            return false;
        }

        Traffic.AddBytes(args.BytesTransferred);
        return OnTransferred(socket, args.BytesTransferred);
    }

    /// <summary>One reusable set of arguments per connection: a pending operation of an old socket keeps its own.</summary>
    private SocketAsyncEventArgs ArgsFor(Socket socket)
    {
        if (!ReferenceEquals(m_Args?.UserToken, socket))
        {
            m_Args = new SocketAsyncEventArgs { UserToken = socket };
            m_Args.Completed += OnCompleted;
        }

        return m_Args;
    }
}
