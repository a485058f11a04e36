using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Kernel;

/// <summary>
/// The current engine's state of type <typeparamref name="T"/> for the framework's hot paths (every Acquire, Release
/// and Fire): remembered for the engine that asked last, so that the shell, which runs one engine, finds it with one
/// comparison; a request from another engine looks it up and is remembered in turn.
/// </summary>
internal static class EngineState<T> where T : class, new()
{
    private static volatile Remembered? s_Last;

    public static T Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var last = s_Last;
            var engine = EngineContext.Current;
            return last != null && ReferenceEquals(last.Engine, engine) ? last.State : Remember(engine);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Remember(EngineContext engine)
    {
        var state = engine.State<T>();
        s_Last = new Remembered(engine, state);
        return state;
    }

    // Engine and state published as one object, so a reader never pairs one engine with another's state.
    private sealed class Remembered(EngineContext engine, T state)
    {
        public readonly EngineContext Engine = engine;
        public readonly T State = state;
    }
}
