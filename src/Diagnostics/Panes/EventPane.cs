using Framework.Event;

namespace Diagnostics.Panes;

/// <summary>Each event record type that has subscribers, with a description of every subscriber.</summary>
public sealed class EventPane() : Pane("Events")
{
    // The descriptions are built by the event module; they are asked for again only after a subscription changed.
    private List<EventInfo> m_Infos = [];
    private int m_Version = -1;

    public override void Write(TextBuffer text)
    {
        var version = EventModule.SubscriptionVersion;
        if (version != m_Version)
        {
            m_Infos = EventModule.GetEventInfoList();
            m_Version = version;
        }

        foreach (var info in m_Infos)
        {
            text.Add(Palette.Heading, $"{info.EventName} ({info.SubscriberList.Length})");
            foreach (var subscriber in info.SubscriberList)
            {
                text.Add(Palette.Text, $"    {subscriber}");
            }
        }

        if (m_Infos.Count == 0)
        {
            text.Add(Palette.Dim, "No event has subscribers.");
        }
    }
}
