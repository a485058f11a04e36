/*
 * Gathers the socket channels and the WebSocket channel into one reused list and writes them as
 * rows of a single table. Both modules are looked up among the active ones, so showing this pane
 * activates neither.
 */
using Framework.Network;
using Framework.WebSocket;

namespace Diagnostics.Panes;

/// <summary>Every socket channel and the WebSocket channel: state, packets and bytes each way, packets waiting to leave.</summary>
public sealed class NetworkPane() : Pane("Network")
{
    /// <summary>
    /// Indexed by the number of the channel's state, so the order must follow ChannelState.
    /// </summary>
    private static readonly string[] s_States = ["created", "connecting", "connected", "failed", "closed"];
    private static readonly float[] s_Columns = [0, 180, 290, 370, 480, 570, 700];

    private readonly List<ChannelInfo> m_Channels = [];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        // The list outlives the refresh; without this, the WebSocket row would be added again each
        // time when no network module is active.
        m_Channels.Clear();
        ModuleFinder.Find<NetworkModule>()?.GetChannelInfos(m_Channels);
        if (ModuleFinder.Find<WebSocketModule>()?.ChannelInfo is { } webSocket)
        {
            m_Channels.Add(webSocket);
        }

        text.Add(Palette.Heading, $"Channel\tState\tSent\tBytes sent\tReceived\tBytes received\tQueued");
        foreach (var channel in m_Channels)
        {
            var color = channel.State == ChannelState.Failed ? Palette.Error : Palette.Text;
            text.Add(color,
                $"{channel.Name}\t{s_States[(int)channel.State]}\t{channel.PacketsSent}\t{new ByteSize(channel.BytesSent)}\t{channel.PacketsReceived}\t{new ByteSize(channel.BytesReceived)}\t{channel.QueueLength}");
        }

        if (m_Channels.Count == 0)
        {
            text.Add(Palette.Dim, "No network or WebSocket channel exists.");
        }
    }
}
