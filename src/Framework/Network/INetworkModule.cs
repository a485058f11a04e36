/*
 * Manages channels by name; lookup and creation may return null, so check before connecting.
 */
namespace Framework.Network;

public interface INetworkModule
{
    INetworkChannel? GetNetworkChannel(string? channelName);

    INetworkChannel? CreateNetworkChannel(string? channelName, INetworkHelper? networkHelper);

    void DestroyNetworkChannel(string? channelName);
}
