using Engine;
using Framework.Event;
using Framework.Network;

namespace Framework.Tests.Network;

/// <summary>One event as a subscriber saw it: the record's fields are copied, since the record goes back to the pool.</summary>
public sealed record NetworkEvent(string Kind, object? Sender, string? ErrorMessage, TestPacket? Packet, bool OnMainThread);

/// <summary>Records the socket channels' events from whatever thread fires them and lets the test wait for them.</summary>
public sealed class NetworkEventRecorder
{
    private readonly object m_Lock = new();
    private readonly List<NetworkEvent> m_Events = [];

    public NetworkEventRecorder(IEventModule events)
    {
        events.Subscribe<NetworkConnectedEventArgs>((sender, _) => Add(new("connected", sender, null, null, MainThread.IsCurrent)));
        events.Subscribe<NetworkErrorEventArgs>((sender, e) =>
            Add(new("error", sender, ((NetworkErrorEventArgs)e).ErrorMessage, null, MainThread.IsCurrent)));
        events.Subscribe<NetworkReceiveEventArgs>((sender, e) =>
            Add(new("receive", sender, null, (TestPacket?)((NetworkReceiveEventArgs)e).Packet, MainThread.IsCurrent)));
    }

    public IReadOnlyList<NetworkEvent> Events
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Events];
            }
        }
    }

    public IReadOnlyList<NetworkEvent> Of(string kind) => [.. Events.Where(e => e.Kind == kind)];

    /// <summary>Waits until <paramref name="count"/> events of <paramref name="kind"/> have arrived and returns them.</summary>
    public IReadOnlyList<NetworkEvent> WaitFor(string kind, int count = 1)
    {
        var deadline = DateTime.UtcNow + TestSupport.TcpPeer.DefaultTimeout;
        lock (m_Lock)
        {
            while (m_Events.Count(e => e.Kind == kind) < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_Lock, left))
                {
                    Assert.Fail($"waited for {count} '{kind}' events; got: {string.Join(", ", m_Events.Select(e => e.Kind + ":" + e.ErrorMessage))}");
                }
            }

            return [.. m_Events.Where(e => e.Kind == kind)];
        }
    }

    private void Add(NetworkEvent recorded)
    {
        lock (m_Lock)
        {
            m_Events.Add(recorded);
            Monitor.PulseAll(m_Lock);
        }
    }
}
