using Engine.Scenes;

namespace Engine;

/// <summary>An object in a scene: a name, an active flag, a layer, a transform and components.</summary>
public sealed class SceneObject
{
    // Walk copies of the activation pass, one per nesting level in use, per thread: content templates are built on
    // worker threads while the main thread shows and hides objects.
    [ThreadStatic] private static Stack<List<Component>>? s_ComponentBuffers;
    [ThreadStatic] private static Stack<List<Engine.Transform>>? s_ChildBuffers;

    private readonly List<Component> m_Components = [];
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchy = true;
    internal Scene? m_Scene;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, rect: false)
    {
    }

    /// <summary>Creates an object with a <see cref="UIRect"/> (UI) when <paramref name="rect"/> is true.</summary>
    public SceneObject(string name, bool rect, Scene? scene = null) : this(name, rect, scene ?? SceneManager.ActiveScene, template: false)
    {
    }

    /// <summary>With a null scene the object is detached (a child being built, or part of a template).</summary>
    private SceneObject(string name, bool rect, Scene? scene, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = rect ? new UIRect() : new Transform();
        Attach(Transform);
        scene?.AddRoot(this);
        if (rect)
        {
            Layer = Layers.UI;
        }
    }

    /// <summary>An object that belongs to no scene yet; a template object never runs hooks (its copies do).</summary>
    internal static SceneObject CreateDetached(string name, bool rect, bool template) => new(name, rect, null, template);

    public string Name { get; set; }

    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    public UIRect? UIRect => Transform as UIRect;

    public bool IsDestroyed { get; private set; }

    /// <summary>Part of a template: inert data that <see cref="Instantiate"/> copies into live objects.</summary>
    public bool IsTemplate { get; }

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself and every ancestor active; cached and updated on change so the frame loop reads a field.</summary>
    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    /// <summary>The scene the object belongs to, or null for templates and destroyed objects.</summary>
    public Scene? Scene => Transform.Root.SceneObject.m_Scene;

    public IReadOnlyList<Component> Components => m_Components;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (typeof(Engine.Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Swaps the plain transform for a rectangle transform (documents name the transform kind like a component).</summary>
    private Component ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type)
        {
            return Transform;
        }

        var replacement = (Engine.Transform)Activator.CreateInstance(type)!;
        replacement.SceneObject = this;
        replacement.m_Order = Transform.m_Order;
        replacement.CopyHierarchyFrom(Transform);
        m_Components[m_Components.IndexOf(Transform)] = replacement;
        Transform = replacement;
        replacement.m_Awoken = true;
        return replacement;
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        }

        component.SceneObject = this;
        m_Components.Add(component);
        if (component is Engine.Transform)
        {
            component.m_Awoken = true;
        }
        else if (!IsTemplate)
        {
            EngineLoop.Register(component);
            Lifecycle.Created(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in m_Components)
        {
            if (!component.m_Destroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in m_Components)
        {
            if (!component.m_Destroyed && type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in m_Components)
        {
            if (!component.m_Destroyed && component is T match)
            {
                results.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
        {
            return;
        }

        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        m_ActiveSelf = value;
        RefreshActiveInHierarchy();
        Engine.Transform.RaiseChildrenChanged(Transform.Parent);
    }

    /// <summary>Recomputes the cached hierarchy flag after a change of own flag or parent, calling the enable hooks.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = m_ActiveSelf && (parent == null || parent.SceneObject.m_ActiveInHierarchy);
        if (now == m_ActiveInHierarchy)
        {
            return;
        }

        m_ActiveInHierarchy = now;

        // The hooks may add or remove components and children: walk copies, kept for reuse so that showing and hiding
        // a pooled object allocates nothing.
        var components = RentBuffer(s_ComponentBuffers ??= new Stack<List<Component>>());
        components.AddRange(m_Components);
        foreach (var component in components)
        {
            if (component is Engine.Transform || component.m_Destroyed)
            {
                continue;
            }

            if (!component.Enabled)
            {
                if (!now)
                {
                    RoutineScheduler.StopAll(component);
                }

                continue;
            }

            if (now)
            {
                Lifecycle.CallEnable(component);
            }
            else
            {
                // Deactivating the object ends its routines; disabling only the component does not.
                RoutineScheduler.StopAll(component);
                Lifecycle.CallDisable(component);
            }
        }

        ReturnBuffer(s_ComponentBuffers, components);
        var children = RentBuffer(s_ChildBuffers ??= new Stack<List<Engine.Transform>>());
        children.AddRange(Transform.Children);
        foreach (var child in children)
        {
            child.SceneObject.RefreshActiveInHierarchy();
        }

        ReturnBuffer(s_ChildBuffers, children);
    }

    private static List<T> RentBuffer<T>(Stack<List<T>> buffers) => buffers.Count > 0 ? buffers.Pop() : [];

    private static void ReturnBuffer<T>(Stack<List<T>> buffers, List<T> buffer)
    {
        buffer.Clear();
        buffers.Push(buffer);
    }

    internal void RemoveComponent(Component component) => m_Components.Remove(component);

    /// <summary>Destroys an object with its children: reported destroyed at once, then OnDisable and OnDestroy run.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed)
        {
            return;
        }

        var doomed = new List<SceneObject>();
        sceneObject.CollectSubtree(doomed);
        foreach (var item in doomed)
        {
            item.IsDestroyed = true;
        }

        sceneObject.Transform.DetachForDestroy();
        sceneObject.m_Scene?.RemoveRoot(sceneObject);
        sceneObject.m_Scene = null;

        foreach (var item in doomed)
        {
            foreach (var component in item.m_Components.ToArray())
            {
                DestroyComponentNow(component);
            }
        }
    }

    /// <summary>Destroys one component; destroying the transform destroys the whole object.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.m_Destroyed)
        {
            return;
        }

        if (component is Engine.Transform)
        {
            Destroy(component.SceneObject);
            return;
        }

        DestroyComponentNow(component);
        component.SceneObject.RemoveComponent(component);
    }

    private static void DestroyComponentNow(Component component)
    {
        if (component.m_Destroyed)
        {
            return;
        }

        var wasEnabled = component.m_EnabledCalled;
        component.m_Destroyed = true;
        EngineLoop.SetLive(component, false);
        EngineLoop.NoteDestroyed();
        RoutineScheduler.StopAll(component);
        if (wasEnabled)
        {
            component.m_EnabledCalled = false;
            Lifecycle.Guard(component, static c => c.OnDisable());
        }

        if (component.m_Awoken && component is not Engine.Transform)
        {
            Lifecycle.Guard(component, static c => c.OnDestroy());
        }
    }

    private void CollectSubtree(List<SceneObject> list)
    {
        list.Add(this);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectSubtree(list);
        }
    }

    /// <summary>
    /// Copies an object with its children, components and saved fields, under <paramref name="parent"/> or at the root
    /// of the active scene. References inside the copied tree point at the copies; others are kept.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate destroyed object {original.Name}.");
        }

        return (SceneObject)ObjectCloner.CloneFor(original, parent);
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate destroyed component {original.GetType().Name}.");
        }

        return (T)ObjectCloner.CloneFor(original, parent);
    }

    /// <summary>Keeps a root object alive across single-mode scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject sceneObject) => SceneManager.KeepAcrossLoads(sceneObject.Transform.Root.SceneObject);

    /// <summary>Finds an active object by name among the loaded scenes (a path "A/B" walks from a root).</summary>
    public static SceneObject? Find(string name) => SceneManager.FindObject(name);

    public override string ToString() => IsDestroyed ? "null (destroyed)" : Name;
}
