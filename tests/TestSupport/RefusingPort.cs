using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port that refuses every connection: bound, so that no server of a test running beside can take it, and
/// not listening. A port found free and let go again can be taken by such a server before the test connects to it.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket m_Socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort() => m_Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)m_Socket.LocalEndPoint!).Port;

    public void Dispose() => m_Socket.Dispose();
}
