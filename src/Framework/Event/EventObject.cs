using System.Reflection;
using Framework.Kernel;

namespace Framework.Event;

/// <summary>
/// The subscribers of one record type. The list is an immutable array swapped by compare-and-swap, so subscribing
/// and unsubscribing are lock-free from any thread and a dispatch keeps the snapshot it took.
/// </summary>
internal sealed class EventObject(Type eventType) : TypeTableEntry(eventType)
{
    private EventHandler<GameEventArgs>[]? m_EventArgs;

    /// <summary>The current subscribers in order of subscription; null when there are none.</summary>
    public EventHandler<GameEventArgs>[]? Subscribers => Volatile.Read(ref m_EventArgs);

    public void Add(EventHandler<GameEventArgs> handler)
    {
        while (true)
        {
            var current = Volatile.Read(ref m_EventArgs);
            EventHandler<GameEventArgs>[] next = current == null ? [handler] : [.. current, handler];
            if (Interlocked.CompareExchange(ref m_EventArgs, next, current) == current)
            {
                return;
            }
        }
    }

    /// <summary>Removes the most recent registration equal to the handler (same target, same method); absent: no change.</summary>
    public void Remove(EventHandler<GameEventArgs> handler)
    {
        while (true)
        {
            var current = Volatile.Read(ref m_EventArgs);
            var index = current == null ? -1 : Array.LastIndexOf(current, handler);
            if (index < 0)
            {
                return;
            }

            EventHandler<GameEventArgs>[]? next = current!.Length == 1 ? null : [.. current.AsSpan(0, index), .. current.AsSpan(index + 1)];
            if (Interlocked.CompareExchange(ref m_EventArgs, next, current) == current)
            {
                return;
            }
        }
    }

    /// <summary>"{target}.{method}(Type name, ...)" per subscriber, rebuilt on each request.</summary>
    public string[] DescribeSubscribers()
    {
        var subscribers = Subscribers ?? [];
        var descriptions = new string[subscribers.Length];
        for (var i = 0; i < subscribers.Length; i++)
        {
            descriptions[i] = Describe(subscribers[i]);
        }

        return descriptions;
    }

    private static string Describe(Delegate handler)
    {
        var method = handler.Method;
        var parameters = string.Join(", ", method.GetParameters().Select(static (ParameterInfo p) => p.ParameterType.Name + " " + p.Name));
        return string.Format("{0}.{1}(", handler.Target?.ToString() ?? string.Empty, method.Name) + parameters + ")";
    }
}
