using System.Runtime.CompilerServices;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// One running engine: the state behind the engine's static entry points (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="EngineLoop"/>, ...) and, through <see cref="State{T}"/>, that of the assemblies built on it. A process
/// normally runs one, <see cref="Process"/>; a test enters a fresh one so that it shares nothing with another test
/// running beside it.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> s_Entered = new();

    // Until some flow enters a context of its own, every read is the process's: the usual case costs no lookup.
    private static volatile bool s_AnyEntered;

    private static int s_SlotCount;

    private object?[] m_Slots = new object?[8];
    private bool m_Disposed;

    internal readonly Time.State Time = new();
    internal readonly Screen.State Screen = new();
    internal readonly TreeChanges Tree = new();
    internal readonly SceneManager.State Scenes = new();
    internal readonly AudioSystem.State Audio = new();
    internal readonly Fonts.State Fonts = new();
    internal readonly RenderPipeline.State Rendering = new();
    internal readonly EngineLoop.State Loop = new();
    internal readonly Lifecycle.State Lifecycle = new();
    internal readonly RoutineScheduler.State Routines;
    internal readonly MainThreadContext MainThread = new();
    internal readonly Log.State Log = new();
    internal readonly Input.State Input = new();
    internal readonly Application.State Application;
    internal readonly Quality.State Quality = new();
    internal readonly Clipboard.State Clipboard = new();
    internal readonly ContentResolver.State ContentResolver = new();
    internal readonly Camera.State Cameras = new();
    internal readonly SpriteRenderer.State Sprites = new();

    public EngineContext()
    {
        Routines = new RoutineScheduler.State(Time);
        Application = new Application.State(Time);
    }

    /// <summary>The engine of the whole process, current wherever no other context was entered.</summary>
    public static EngineContext Process { get; } = new();

    /// <summary>The engine the calling code runs in.</summary>
    /// <remarks>
    /// Hot paths read it several times per call (a Fire, a record's Create and Release), so it is inlined at every call
    /// site: the process's engine is one flag read away, and only a flow that entered an engine pays for the lookup.
    /// </remarks>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => s_AnyEntered ? Entered() : Process;
    }

    /// <summary>
    /// Makes this engine current for the calling flow: the rest of the calling method, what it calls and the async
    /// work and threads it starts from now on. An async method that enters one leaves it again when it returns.
    /// </summary>
    public void Enter()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        s_AnyEntered = true;
        s_Entered.Value = this;
    }

    /// <summary>
    /// The state of type <typeparamref name="T"/> this engine holds for an assembly built on it, created on first use:
    /// a registry that the assembly's static entry points would otherwise keep for the whole process.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        var index = Slot<T>.Index;
        var slots = m_Slots;
        return index < slots.Length && slots[index] is T state ? state : Create<T>(index);
    }

    /// <summary>Destroys every scene object of this engine, then gives back what its states hold.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        var previous = s_Entered.Value;
        Enter();
        try
        {
            Teardown();
            foreach (var slot in m_Slots)
            {
                (slot as IDisposable)?.Dispose();
            }
        }
        finally
        {
            m_Disposed = true;
            s_Entered.Value = previous;
        }
    }

    /// <summary>
    /// Destroys the scenes and then every object left outside them, so that each component's OnDisable and OnDestroy
    /// run in this engine.
    /// </summary>
    private void Teardown()
    {
        SceneManager.UnloadAll();
        Loop.DestroyAll();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineContext Entered() => s_Entered.Value ?? Process;

    private T Create<T>(int index) where T : class, new()
    {
        lock (this)
        {
            if (index >= m_Slots.Length)
            {
                Array.Resize(ref m_Slots, Math.Max(index + 1, m_Slots.Length * 2));
            }

            if (m_Slots[index] is not T state)
            {
                state = new T();
                m_Slots[index] = state;
            }

            return state;
        }
    }

    // One index per state type, the same in every context.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_SlotCount) - 1;
    }
}
