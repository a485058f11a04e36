namespace Framework.Event;

/// <summary>The subscribers of one record type, for diagnostics.</summary>
public sealed class EventInfo(string eventName, string[] subscriberList)
{
    private readonly string m_EventName = eventName;
    private readonly string[] m_SubscriberList = subscriberList;

    public string EventName => m_EventName;

    public string[] SubscriberList => m_SubscriberList;
}
