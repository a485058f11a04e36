using System.Net;

namespace Framework.Network;

public interface INetworkChannel
{
    string Name { get; }

    INetworkHelper NetworkHelper { get; }

    /// <summary>Begins connecting; returns before the connection exists. The outcome is an event.</summary>
    void Connect(IPAddress? ipAddress, int port);

    void CloseConnect();

    /// <summary>Queues a packet; it leaves during the next frame's tick.</summary>
    void Send(Packet? packet);
}
