using Engine;
using Framework.Kernel;

namespace Framework.Network;

/// <summary>Named TCP channels for the game code; each frame every channel sends what was queued since the last.</summary>
public sealed class NetworkModule : FrameworkModule, INetworkModule
{
    private readonly Dictionary<string, NetworkChannel> m_ChannelDic = new(StringComparer.Ordinal);

    // Ticked by index so that a channel destroyed by an event subscriber during the tick cannot break the walk.
    private readonly List<NetworkChannel> m_Channels = [];

    public INetworkChannel? GetNetworkChannel(string? channelName)
    {
        if (string.IsNullOrEmpty(channelName))
        {
            Log.Error("NetworkModule : Network channel name is invalid.");
            return null;
        }

        return m_ChannelDic.GetValueOrDefault(channelName);
    }

    public INetworkChannel? CreateNetworkChannel(string? channelName, INetworkHelper? networkHelper)
    {
        if (string.IsNullOrEmpty(channelName))
        {
            Log.Error("NetworkModule : Network channel name is invalid.");
            return null;
        }

        if (networkHelper == null)
        {
            Log.Error("NetworkModule : Network Helper is null.");
            return null;
        }

        if (m_ChannelDic.ContainsKey(channelName))
        {
            Log.Error("NetworkModule : Network channel is already exist, name :" + channelName + ".");
            return null;
        }

        var channel = new NetworkChannel(channelName, networkHelper);
        m_ChannelDic.Add(channelName, channel);
        m_Channels.Add(channel);
        return channel;
    }

    public void DestroyNetworkChannel(string? channelName)
    {
        if (string.IsNullOrEmpty(channelName))
        {
            Log.Error("NetworkModule : Network channel name is invalid.");
            return;
        }

        if (!m_ChannelDic.TryGetValue(channelName, out var channel))
        {
            return;
        }

        // Shut down while still held, then forgotten also when the shutdown fails (its socket is closed either way).
        try
        {
            channel.ShutDown();
        }
        finally
        {
            m_ChannelDic.Remove(channelName);
            m_Channels.Remove(channel);
        }
    }

    /// <summary>Every channel's state and traffic, in creation order, into a list the caller reuses.</summary>
    public void GetChannelInfos(List<ChannelInfo> results)
    {
        results.Clear();
        foreach (var channel in m_Channels)
        {
            results.Add(channel.Info);
        }
    }

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        for (var i = 0; i < m_Channels.Count; i++)
        {
            m_Channels[i].Update();
        }
    }

    public override void Clear()
    {
        foreach (var channel in m_Channels)
        {
            try
            {
                channel.ShutDown();
            }
            catch (Exception exception)
            {
                // Reported by the channel's error event already; the other channels still shut down.
                EngineLoop.ReportException(exception);
            }
        }

        m_ChannelDic.Clear();
        m_Channels.Clear();
    }
}
