namespace Engine;

/// <summary>Calls hooks, turning an exception from game code into a log line and a crash report.</summary>
internal static class Lifecycle
{
    /// <summary>When above zero, Awake and OnEnable wait: a document or clone is being built and its fields are not set yet.</summary>
    internal static int s_DeferDepth;
    internal static readonly List<Component> s_Deferred = [];

    public static void Guard(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception exception)
        {
            EngineLoop.ReportHookException(exception);
        }
    }

    public static void Created(Component component)
    {
        if (s_DeferDepth > 0)
        {
            s_Deferred.Add(component);
            return;
        }

        Awaken(component);
    }

    /// <summary>Builds many objects as one unit: hooks run once every object and field exists.</summary>
    public static void BeginDeferred() => s_DeferDepth++;

    public static void EndDeferred()
    {
        // An unbalanced end must not leave the depth below zero, which would stop the next build from deferring.
        if (s_DeferDepth == 0 || --s_DeferDepth > 0)
        {
            return;
        }

        // Awake may create objects of its own; those awaken at once since the depth is zero now.
        var batch = s_Deferred.ToArray();
        s_Deferred.Clear();
        foreach (var component in batch)
        {
            Awaken(component);
        }
    }

    private static void Awaken(Component component)
    {
        if (component.m_Destroyed || component.m_Awoken)
        {
            return;
        }

        component.m_Awoken = true;
        Guard(component, static c => c.Awake());
        if (component.IsActiveAndEnabled)
        {
            CallEnable(component);
        }
    }

    public static void CallEnable(Component component)
    {
        if (component.m_EnabledCalled || !component.m_Awoken || component.m_Destroyed)
        {
            return;
        }

        component.m_EnabledCalled = true;
        EngineLoop.SetLive(component, component.m_Started);
        Guard(component, static c => c.OnEnable());
    }

    public static void CallDisable(Component component)
    {
        if (!component.m_EnabledCalled)
        {
            return;
        }

        component.m_EnabledCalled = false;
        EngineLoop.SetLive(component, false);
        Guard(component, static c => c.OnDisable());
    }
}
