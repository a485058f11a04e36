using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace TestSupport;

/// <summary>A loopback TCP server whose accepted connections a test scripts byte by byte.</summary>
public sealed class TcpPeer : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Socket m_Listener;
    private readonly Channel<TcpPeerConnection> m_Accepted = Channel.CreateUnbounded<TcpPeerConnection>();
    private readonly List<TcpPeerConnection> m_Connections = [];
    private readonly CancellationTokenSource m_Stop = new();

    private TcpPeer(IPAddress address, bool echo)
    {
        m_Listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (!echo)
        {
            // A fixed, small window (accepted sockets inherit it): a client's large send stays outstanding
            // until the test reads, whatever the machine's buffer autotuning would allow.
            m_Listener.ReceiveBufferSize = 64 * 1024;
        }

        m_Listener.Bind(new IPEndPoint(address, 0));
        m_Listener.Listen(512);
        Address = address;
        Port = ((IPEndPoint)m_Listener.LocalEndPoint!).Port;
        _ = AcceptLoopAsync(echo);
    }

    public IPAddress Address { get; }

    public int Port { get; }

    /// <summary>Connections accepted and not forgotten: an echo connection is forgotten, its socket closed, once its client has gone.</summary>
    public int ConnectionCount
    {
        get
        {
            lock (m_Connections)
            {
                return m_Connections.Count;
            }
        }
    }

    /// <summary>Listens on 127.0.0.1, or on [::1] when <paramref name="family"/> is IPv6.</summary>
    public static TcpPeer Start(AddressFamily family = AddressFamily.InterNetwork) =>
        new(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, echo: false);

    /// <summary>A peer that writes every byte it reads straight back.</summary>
    public static TcpPeer StartEcho() => new(IPAddress.Loopback, echo: true);

    public async Task<TcpPeerConnection> AcceptAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? DefaultTimeout);
        return await m_Accepted.Reader.ReadAsync(cancel.Token);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Dispose();
        lock (m_Connections)
        {
            foreach (var connection in m_Connections)
            {
                connection.Dispose();
            }
        }
    }

    private async Task AcceptLoopAsync(bool echo)
    {
        try
        {
            while (true)
            {
                var socket = await m_Listener.AcceptAsync(m_Stop.Token);
                var connection = new TcpPeerConnection(socket);
                lock (m_Connections)
                {
                    m_Connections.Add(connection);
                }

                if (echo)
                {
                    _ = EchoThenForgetAsync(connection);
                }
                else
                {
                    m_Accepted.Writer.TryWrite(connection);
                }
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The peer is being disposed.
        }
    }

    /// <summary>An echo connection is forgotten once its client has gone, so a long run keeps no trace of it.</summary>
    private async Task EchoThenForgetAsync(TcpPeerConnection connection)
    {
        await connection.EchoAsync(m_Stop.Token);
        lock (m_Connections)
        {
            m_Connections.Remove(connection);
        }
    }
}

public sealed class TcpPeerConnection : IDisposable
{
    internal TcpPeerConnection(Socket socket)
    {
        Socket = socket;
        Socket.NoDelay = true;
    }

    public Socket Socket { get; }

    public async Task<byte[]> ReadExactlyAsync(int count, TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TcpPeer.DefaultTimeout);
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = await Socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, cancel.Token);
            if (n == 0)
            {
                throw new EndOfStreamException($"The client closed after {read} of {count} bytes.");
            }

            read += n;
        }

        return buffer;
    }

    /// <summary>Reads <paramref name="count"/> bytes in small chunks with a pause before each, so the writer backs up.</summary>
    public async Task<byte[]> ReadSlowlyAsync(int count, int chunk, TimeSpan pause, TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TcpPeer.DefaultTimeout);
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            await Task.Delay(pause, cancel.Token);
            var n = await Socket.ReceiveAsync(buffer.AsMemory(read, Math.Min(chunk, count - read)), SocketFlags.None, cancel.Token);
            if (n == 0)
            {
                throw new EndOfStreamException($"The client closed after {read} of {count} bytes.");
            }

            read += n;
        }

        return buffer;
    }

    /// <summary>True when the client sends nothing more within <paramref name="wait"/> (it may have closed).</summary>
    public async Task<bool> StaysQuietAsync(TimeSpan wait)
    {
        using var cancel = new CancellationTokenSource(wait);
        var probe = new byte[1];
        try
        {
            return await Socket.ReceiveAsync(probe, SocketFlags.Peek, cancel.Token) == 0;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>True when the client has ended its side of the stream within the timeout.</summary>
    public async Task<bool> SeesEndOfStreamAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TcpPeer.DefaultTimeout);
        var probe = new byte[256];
        try
        {
            while (true)
            {
                if (await Socket.ReceiveAsync(probe, SocketFlags.None, cancel.Token) == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>One write call: several frames given together usually share one TCP segment.</summary>
    public async Task WriteAsync(byte[] bytes) => await Socket.SendAsync(bytes, SocketFlags.None);

    /// <summary>Writes each byte in its own send, with a short pause, so the client sees many tiny receives.</summary>
    public async Task WriteByteByByteAsync(byte[] bytes, TimeSpan? pause = null)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            await Socket.SendAsync(bytes.AsMemory(i, 1), SocketFlags.None);
            if (pause is { } delay)
            {
                await Task.Delay(delay);
            }
        }
    }

    /// <summary>Ends the stream in order: the client reads what was sent, then end of stream.</summary>
    public void CloseGracefully()
    {
        Socket.Shutdown(SocketShutdown.Both);
        Socket.Close();
    }

    /// <summary>Resets the connection (no linger), as a crashed server would.</summary>
    public void CloseAbruptly()
    {
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public void Dispose() => Socket.Dispose();

    internal async Task EchoAsync(CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var n = await Socket.ReceiveAsync(buffer, SocketFlags.None, stop);
                if (n == 0)
                {
                    break;
                }

                var sent = 0;
                while (sent < n)
                {
                    sent += await Socket.SendAsync(buffer.AsMemory(sent, n - sent), SocketFlags.None, stop);
                }
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The client went away or the peer is being disposed.
        }
        finally
        {
            Socket.Dispose();
        }
    }
}
