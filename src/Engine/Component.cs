namespace Engine;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. Behaviours override the hooks; the frame loop calls
/// them directly (no reflection), and an exception from a hook is logged and reported while the loop goes on.
/// </summary>
public abstract class Component
{
    [SceneField]
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnabledCalled;

    /// <summary>Started, enabled and not destroyed: what puts the component in the frame loop's hook lists.</summary>
    internal bool m_Live;

    // Whether the type overrides the hook, noted when the frame loop registers the component.
    internal bool m_HasUpdate;
    internal bool m_HasLateUpdate;
    internal bool m_Destroyed;

    /// <summary>Creation order in its engine; the frame loop walks components in this order.</summary>
    internal long m_Order;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True once the component or its object has been destroyed; a destroyed component counts as absent.</summary>
    public bool IsDestroyed => m_Destroyed;

    /// <summary>Whether hooks run: enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !m_Destroyed && m_Enabled && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value || m_Destroyed)
            {
                m_Enabled = value;
                return;
            }

            m_Enabled = value;
            if (SceneObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Lifecycle.CallEnable(this);
                }
                else
                {
                    Lifecycle.CallDisable(this);
                }
            }
        }
    }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a frame routine on this component; its first step runs now.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => RoutineScheduler.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    public override string ToString() => m_Destroyed ? "null (destroyed)" : $"{SceneObject.Name} ({GetType().Name})";
}
