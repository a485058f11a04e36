using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback listener whose accept queue is full, so a further connect to it stays pending (its handshake is
/// dropped and retried after a second or more) until the listener is disposed.
/// </summary>
public sealed class BackloggedListener : IDisposable
{
    private readonly Socket m_Listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> m_Fillers = [];

    public BackloggedListener()
    {
        m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Listener.Listen(1);
        Port = ((IPEndPoint)m_Listener.LocalEndPoint!).Port;

        // The queue holds backlog + 1 connections; fill it with connections nobody accepts.
        for (var i = 0; i < 2; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            filler.Connect(IPAddress.Loopback, Port);
            m_Fillers.Add(filler);
        }
    }

    public int Port { get; }

    public void Dispose()
    {
        foreach (var filler in m_Fillers)
        {
            filler.Dispose();
        }

        m_Listener.Dispose();
    }
}
