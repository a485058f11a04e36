namespace Framework.WebSocket;

public interface IWebSocketChannel
{
    IWebSocketHelper WebSocketHelper { get; }

    /// <summary>Connects to the whole WebSocket address (scheme, host, port and path); <paramref name="port"/> is not used.</summary>
    void Connect(string address, int port);

    /// <summary>Asks the current client to connect again, for instance after the server closed the connection.</summary>
    void ReConnect();

    void CloseConnect();

    /// <summary>Queues a packet; one packet leaves per frame, as one binary message.</summary>
    void Send(Packet? packet);
}
