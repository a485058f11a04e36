using Engine;
using Framework.Kernel;

namespace Framework.Event;

/// <summary>
/// The publish/subscribe bus. Dispatch is immediate, on the firing thread (socket threads included), after which
/// the record goes back to the reference pool. Subscriptions are class-level and outlive a kernel restart.
/// </summary>
/// <remarks>
/// The type table is a <see cref="CopyOnWriteTypeTable{TEntry}"/>, as the reference pool's is: Fire finds its entry
/// without locking.
/// </remarks>
public sealed class EventModule : FrameworkModule, IEventModule
{
    private static readonly CopyOnWriteTypeTable<EventObject> s_EventObjects = new(static type => new EventObject(type));
    private static int s_SubscriptionVersion;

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

        var subscribers = s_EventObjects.Of(eventArgs)!.Subscribers;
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
        var list = new List<EventInfo>();
        s_EventObjects.ForEach(list, static (results, type, eventObject) =>
        {
            if (eventObject.Subscribers != null)
            {
                results.Add(new EventInfo(type.FullName ?? type.Name, eventObject.DescribeSubscribers()));
            }
        });
        return list;
    }

    private static EventObject GetEventObject(Type eventType) => s_EventObjects.GetOrAdd(eventType);

    /// <summary>Entries (known record types) in the table, empty or not.</summary>
    internal static bool HasEntry(Type eventType) => s_EventObjects.Contains(eventType);

    /// <summary>Forgets every subscription; tests start from an empty bus.</summary>
    internal static void Reset() => s_EventObjects.Clear();
}
