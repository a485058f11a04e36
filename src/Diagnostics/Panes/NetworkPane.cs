using Framework.Network;
using Framework.WebSocket;

namespace Diagnostics.Panes;

/// <summary>Every socket channel and the WebSocket channel: state, packets and bytes each way, packets waiting to leave.</summary>
public sealed class NetworkPane() : Pane("Network")
{
    private static readonly string[] s_States = ["created", "connecting", "connected", "failed", "closed"];
    private readonly List<ChannelInfo> m_Channels = [];

    public override void Write(TextBuffer text)
    {
        m_Channels.Clear();
        ModuleFinder.Find<NetworkModule>()?.GetChannelInfos(m_Channels);
        if (ModuleFinder.Find<WebSocketModule>()?.ChannelInfo is { } webSocket)
        {
            m_Channels.Add(webSocket);
        }

        text.Add(Palette.Heading, $"{"Channel",-20}{"State",-12}{"Sent",10}{"Bytes sent",14}{"Received",10}{"Bytes received",16}{"Queued",8}");
        foreach (var channel in m_Channels)
        {
            var color = channel.State == ChannelState.Failed ? Palette.Error : Palette.Text;
            text.Add(color,
                $"{channel.Name,-20}{s_States[(int)channel.State],-12}{channel.PacketsSent,10}{new ByteSize(channel.BytesSent),14}{channel.PacketsReceived,10}{new ByteSize(channel.BytesReceived),16}{channel.QueueLength,8}");
        }

        if (m_Channels.Count == 0)
        {
            text.Add(Palette.Dim, "No network or WebSocket channel exists.");
        }
    }
}
