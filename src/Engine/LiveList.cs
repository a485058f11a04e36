namespace Engine;

/// <summary>
/// The components one frame hook is called on: exactly the live ones (started, enabled, not destroyed) whose type
/// overrides the hook, in creation order, so the walk calls every entry without testing it.
/// </summary>
/// <remarks>
/// A component that stops being live leaves a placeholder with empty hooks in its slot: a walk in progress stays
/// valid, and a component that comes back before the next tidy takes its slot again. One that becomes live during a
/// walk waits and joins when the walk ends, so a walk calls the components that were live when it began, less those
/// that stopped since. Main thread only, as the rest of the lifecycle.
/// </remarks>
internal sealed class LiveList
{
    private const int InitialCapacity = 16;

    private static readonly Component s_Vacant = new VacantSlot();
    private static readonly Comparison<Component> s_ByOrder = static (a, b) => a.m_Order.CompareTo(b.m_Order);

    private readonly List<Component> m_Joining = [];

    // Orders beside the entries, so a placeholder keeps the order of the component that left its slot and the
    // entries can be searched by order whatever they hold.
    private Component[] m_Items = new Component[InitialCapacity];
    private long[] m_Orders = new long[InitialCapacity];

    // The second pair of arrays a tidy merges into, kept so that tidying allocates nothing once grown.
    private Component[] m_SpareItems = new Component[InitialCapacity];
    private long[] m_SpareOrders = new long[InitialCapacity];
    private int m_Count;
    private int m_Vacant;
    private int m_Walks;

    public void Add(Component component)
    {
        if (m_Walks > 0)
        {
            m_Joining.Add(component);
            return;
        }

        var order = component.m_Order;
        if (m_Count == 0 || m_Orders[m_Count - 1] < order)
        {
            EnsureCapacity(m_Count + 1);
            m_Items[m_Count] = component;
            m_Orders[m_Count] = order;
            m_Count++;
            return;
        }

        var index = OrderIndex(order);
        if (index >= 0)
        {
            // Its own slot, vacant since it left.
            m_Items[index] = component;
            m_Vacant--;
            return;
        }

        index = ~index;
        EnsureCapacity(m_Count + 1);
        Array.Copy(m_Items, index, m_Items, index + 1, m_Count - index);
        Array.Copy(m_Orders, index, m_Orders, index + 1, m_Count - index);
        m_Items[index] = component;
        m_Orders[index] = order;
        m_Count++;
    }

    public void Remove(Component component)
    {
        if (m_Walks > 0)
        {
            var joining = m_Joining.LastIndexOf(component);
            if (joining >= 0)
            {
                m_Joining.RemoveAt(joining);
                return;
            }
        }

        var index = OrderIndex(component.m_Order);
        if (index >= 0 && ReferenceEquals(m_Items[index], component))
        {
            m_Items[index] = s_Vacant;
            m_Vacant++;
        }
    }

    /// <summary>
    /// Starts a walk over the entries <c>[0, count)</c> of the returned array. Until the matching
    /// <see cref="EndWalk"/>, entries are only ever replaced by placeholders, never moved.
    /// </summary>
    public Component[] BeginWalk(out int count)
    {
        if (m_Walks == 0 && m_Vacant > 0)
        {
            Tidy();
        }

        m_Walks++;
        count = m_Count;
        return m_Items;
    }

    public void EndWalk()
    {
        if (--m_Walks == 0 && m_Joining.Count > 0)
        {
            Tidy();
        }
    }

    /// <summary>Empties the list; a walk in progress (a reset from inside a hook) still ends with its own <see cref="EndWalk"/>.</summary>
    public void Clear()
    {
        Array.Clear(m_Items, 0, m_Count);
        m_Count = 0;
        m_Vacant = 0;
        m_Joining.Clear();
    }

    /// <summary>Drops the placeholders and merges the waiting components in by order, into the spare arrays.</summary>
    private void Tidy()
    {
        m_Joining.Sort(s_ByOrder);
        var total = m_Count - m_Vacant + m_Joining.Count;
        if (m_SpareItems.Length < total)
        {
            var capacity = Math.Max(total, m_SpareItems.Length * 2);
            m_SpareItems = new Component[capacity];
            m_SpareOrders = new long[capacity];
        }

        var items = m_SpareItems;
        var orders = m_SpareOrders;
        var written = 0;
        var joining = 0;
        for (var i = 0; i < m_Count; i++)
        {
            var item = m_Items[i];
            if (ReferenceEquals(item, s_Vacant))
            {
                continue;
            }

            var order = m_Orders[i];
            for (; joining < m_Joining.Count && m_Joining[joining].m_Order < order; joining++, written++)
            {
                items[written] = m_Joining[joining];
                orders[written] = m_Joining[joining].m_Order;
            }

            items[written] = item;
            orders[written] = order;
            written++;
        }

        for (; joining < m_Joining.Count; joining++, written++)
        {
            items[written] = m_Joining[joining];
            orders[written] = m_Joining[joining].m_Order;
        }

        Array.Clear(m_Items, 0, m_Count);
        (m_Items, m_SpareItems) = (items, m_Items);
        (m_Orders, m_SpareOrders) = (orders, m_Orders);
        m_Count = written;
        m_Vacant = 0;
        m_Joining.Clear();
    }

    private void EnsureCapacity(int needed)
    {
        if (m_Items.Length >= needed)
        {
            return;
        }

        var capacity = Math.Max(needed, m_Items.Length * 2);
        Array.Resize(ref m_Items, capacity);
        Array.Resize(ref m_Orders, capacity);
    }

    // The span search has ahead-of-time code; the array one picks its comparer at run time and is compiled on first use.
    private int OrderIndex(long order) => m_Orders.AsSpan(0, m_Count).BinarySearch(order);

    /// <summary>What a slot holds after its component left: hooks that do nothing.</summary>
    private sealed class VacantSlot : Component
    {
        protected internal override void Update()
        {
        }

        protected internal override void LateUpdate()
        {
        }
    }
}
