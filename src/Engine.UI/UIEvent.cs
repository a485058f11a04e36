/*
 * Keeps the listener lists that widgets fire, one class without an argument and one that passes a
 * value, such as the bool a Toggle reports. Adding and removing touch only the list and a dirty
 * flag; Invoke copies the list to an array when the flag is set, then walks the array. Calls with
 * no change in between reuse that array. The two classes share no state.
 */
namespace Engine.UI;

/// <summary>
/// A listener list for widget events. Listeners added or removed while it fires take effect from the next call;
/// a listener that throws is logged and the others still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> m_Listeners = [];
    /// <summary>
    /// Lags behind m_Listeners while m_Dirty is set, so a removed listener stays referenced here
    /// until the next Invoke.
    /// </summary>
    private Action[] m_Snapshot = [];
    private bool m_Dirty;

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
        m_Dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        // Takes out one matching entry only: a listener added twice still runs once per Invoke
        // afterwards.
        if (m_Listeners.Remove(listener))
        {
            m_Dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Dirty = true;
    }

    public void Invoke()
    {
        if (m_Dirty)
        {
            m_Snapshot = [.. m_Listeners];
            m_Dirty = false;
        }

        foreach (var listener in m_Snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                EngineLoop.ReportException(exception);
            }
        }
    }
}

/// <summary>A listener list whose listeners receive the new value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = [];
    private Action<T>[] m_Snapshot = [];
    private bool m_Dirty;

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
        m_Dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (m_Listeners.Remove(listener))
        {
            m_Dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Dirty = true;
    }

    public void Invoke(T value)
    {
        if (m_Dirty)
        {
            // A nested Invoke may replace this field, but the outer loop keeps walking the array
            // it started with.
            m_Snapshot = [.. m_Listeners];
            m_Dirty = false;
        }

        foreach (var listener in m_Snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception exception)
            {
                EngineLoop.ReportException(exception);
            }
        }
    }
}
