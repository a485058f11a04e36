namespace Engine;

/// <summary>Calls hooks, turning an exception from game code into a log line and a crash report.</summary>
internal static class Lifecycle
{
    private static State Now => EngineContext.Current.Lifecycle;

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
        var state = Now;
        if (state.DeferDepth > 0)
        {
            state.Deferred.Add(component);
            return;
        }

        Awaken(component);
    }

    /// <summary>Builds many objects as one unit: hooks run once every object and field exists.</summary>
    public static void BeginDeferred() => Now.DeferDepth++;

    public static void EndDeferred()
    {
        var state = Now;

        // An unbalanced end must not leave the depth below zero, which would stop the next build from deferring.
        if (state.DeferDepth == 0 || --state.DeferDepth > 0)
        {
            return;
        }

        // Awake may create objects of its own; those awaken at once since the depth is zero now.
        var batch = state.Deferred.ToArray();
        state.Deferred.Clear();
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

    /// <summary>One engine's deferred hooks.</summary>
    internal sealed class State
    {
        /// <summary>When above zero, Awake and OnEnable wait: a document or clone is being built and its fields are not set yet.</summary>
        public int DeferDepth;
        public readonly List<Component> Deferred = [];
    }
}
