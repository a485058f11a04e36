using Engine;
using Framework.Kernel;

namespace Framework.Event;

/// <summary>
/// The publish/subscribe bus. Dispatch is immediate, on the firing thread (socket threads included), after which
/// the record goes back to the reference pool. Subscriptions are class-level (the current engine's, one per process
/// in the shell) and outlive a kernel restart.
/// </summary>
/// <remarks>
/// The type table is a <see cref="CopyOnWriteTypeTable{TEntry}"/>, as the reference pool's is: Fire finds its entry
/// without locking.
/// </remarks>
public sealed class EventModule : FrameworkModule, IEventModule
{
    private static State Bus => EngineState<State>.Current;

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

        Bus.Add(typeof(T), handler);
    }

    public void Unsubscribe<T>(EventHandler<GameEventArgs>? handler) where T : GameEventArgs
    {
        if (handler == null)
        {
            Log.Error("EventModule : EventHandler is null.");
            return;
        }

        Bus.Remove(typeof(T), handler);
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

        Bus.Remove(t, handler);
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

        var subscribers = Bus.EventObjects.Of(eventArgs)!.Subscribers;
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
    public static int SubscriptionVersion => Volatile.Read(ref Bus.SubscriptionVersion);

    /// <summary>One entry per record type that has subscribers, in the table's enumeration order.</summary>
    public static List<EventInfo> GetEventInfoList()
    {
        var list = new List<EventInfo>();
        Bus.EventObjects.ForEach(list, static (results, type, eventObject) =>
        {
            if (eventObject.Subscribers != null)
            {
                results.Add(new EventInfo(type.FullName ?? type.Name, eventObject.DescribeSubscribers()));
            }
        });
        return list;
    }

    /// <summary>Entries (known record types) in the table, empty or not.</summary>
    internal static bool HasEntry(Type eventType) => Bus.EventObjects.Contains(eventType);

    /// <summary>One engine's subscriptions; an engine given back lets its subscribers go.</summary>
    internal sealed class State : IDisposable
    {
        public readonly CopyOnWriteTypeTable<EventObject> EventObjects = new(static type => new EventObject(type));
        public int SubscriptionVersion;

        // The version moves after the change, so a reader that sees the new version also sees the change.
        public void Add(Type eventType, EventHandler<GameEventArgs> handler)
        {
            EventObjects.GetOrAdd(eventType).Add(handler);
            Interlocked.Increment(ref SubscriptionVersion);
        }

        public void Remove(Type eventType, EventHandler<GameEventArgs> handler)
        {
            EventObjects.GetOrAdd(eventType).Remove(handler);
            Interlocked.Increment(ref SubscriptionVersion);
        }

        public void Dispose() => EventObjects.Clear();
    }
}
