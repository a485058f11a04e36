using Engine;
using Framework.Kernel;

namespace Framework.Event;

/// <summary>
/// The publish/subscribe bus. Dispatch is immediate, on the firing thread (socket threads included), after which
/// the record goes back to the reference pool. Subscriptions are class-level and outlive a kernel restart.
/// </summary>
/// <remarks>
/// The type table is copy-on-write like the reference pool's: its lock guards creating an entry and the walk of
/// <see cref="GetEventInfoList"/>, and Fire finds its entry in the published table without locking.
/// </remarks>
public sealed class EventModule : FrameworkModule, IEventModule
{
    private static readonly Lock s_DicLock = new();
    private static volatile Dictionary<Type, EventObject> EventObjectDic = [];
    private static int s_SubscriptionVersion;

    // Fire finds a record type's entry here by the record's type handle before it looks in the table; entries are
    // checked against the type, so a race between threads only costs a table lookup.
    private static readonly EventObject?[] s_FireCache = new EventObject?[TypeSlot.Count];

    public override int Priority => 3;

    public override void Init()
    {
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
    }

    public override void Clear()
    {
    }

    public void Subscribe<T>(EventHandler<GameEventArgs>? handler) where T : GameEventArgs
    {
        if (handler == null)
        {
            Log.Error("EventModule : EventHandler is null.");
            return;
        }

        GetEventObject(typeof(T)).Add(handler);
        Interlocked.Increment(ref s_SubscriptionVersion);
    }

    public void Unsubscribe<T>(EventHandler<GameEventArgs>? handler) where T : GameEventArgs
    {
        if (handler == null)
        {
            Log.Error("EventModule : EventHandler is null.");
            return;
        }

        GetEventObject(typeof(T)).Remove(handler);
        Interlocked.Increment(ref s_SubscriptionVersion);
    }

    public void Unsubscribe(Type? t, EventHandler<GameEventArgs>? handler)
    {
        if (t == null || !t.IsClass || !t.IsSubclassOf(typeof(GameEventArgs)))
        {
            Log.Error("EventModule : Type is not GameEventArgs.");
            return;
        }

        if (handler == null)
        {
            Log.Error("EventModule : EventHandler is null.");
            return;
        }

        GetEventObject(t).Remove(handler);
        Interlocked.Increment(ref s_SubscriptionVersion);
    }

    /// <summary>
    /// Calls the subscribers of the record's exact run-time type, then releases the record. A subscriber's exception
    /// reaches the caller: the remaining subscribers are skipped and the record is not released.
    /// </summary>
    public void Fire(object? sender, GameEventArgs? eventArgs)
    {
        if (eventArgs == null)
        {
            Log.Error("EventModule : EventArgs is null.");
            return;
        }

        var handle = Type.GetTypeHandle(eventArgs).Value;
        var slot = TypeSlot.Of(handle);
        var eventObject = s_FireCache[slot];
        if (eventObject == null || eventObject.m_TypeHandle != handle || eventObject.m_Detached)
        {
            eventObject = GetEventObject(eventArgs.GetType());
            s_FireCache[slot] = eventObject;
        }

        var subscribers = eventObject.Subscribers;
        if (subscribers != null)
        {
            foreach (var handler in subscribers)
            {
                handler(sender, eventArgs);
            }
        }

        Game.GetModule<IReferencePoolModule>()?.Release(eventArgs);
    }

    /// <summary>Changes with every subscribe and unsubscribe, so a reader of <see cref="GetEventInfoList"/> asks again only after a change.</summary>
    public static int SubscriptionVersion => Volatile.Read(ref s_SubscriptionVersion);

    /// <summary>One entry per record type that has subscribers, in the table's enumeration order.</summary>
    public static List<EventInfo> GetEventInfoList()
    {
        lock (s_DicLock)
        {
            var list = new List<EventInfo>();
            foreach (var (type, eventObject) in EventObjectDic)
            {
                if (eventObject.Subscribers != null)
                {
                    list.Add(new EventInfo(type.FullName ?? type.Name, eventObject.DescribeSubscribers()));
                }
            }

            return list;
        }
    }

    private static EventObject GetEventObject(Type eventType)
    {
        if (EventObjectDic.TryGetValue(eventType, out var eventObject))
        {
            return eventObject;
        }

        lock (s_DicLock)
        {
            var current = EventObjectDic;
            if (current.TryGetValue(eventType, out eventObject))
            {
                return eventObject;
            }

            eventObject = new EventObject(eventType);
            EventObjectDic = new Dictionary<Type, EventObject>(current) { [eventType] = eventObject };
            return eventObject;
        }
    }

    /// <summary>Entries (known record types) in the table, empty or not.</summary>
    internal static bool HasEntry(Type eventType) => EventObjectDic.ContainsKey(eventType);

    /// <summary>Forgets every subscription; tests start from an empty bus.</summary>
    internal static void Reset()
    {
        lock (s_DicLock)
        {
            foreach (var eventObject in EventObjectDic.Values)
            {
                eventObject.m_Detached = true;
            }

            EventObjectDic = [];
            Array.Clear(s_FireCache);
        }
    }
}
