using System.Net.Sockets;

namespace Framework.Network;

/// <summary>State handed to an asynchronous connect: the socket it was begun on.</summary>
internal sealed class ConnectInfo(Socket socket)
{
    private readonly Socket m_Socket = socket;

    public Socket Socket => m_Socket;
}
