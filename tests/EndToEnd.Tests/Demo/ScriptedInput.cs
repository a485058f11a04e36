using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// A backend that draws through another (the window, or headless) but whose mouse and keys are the test's: the
/// devices are not read at all, so each frame sees only the script (and a key held over frames is one press).
/// </summary>
internal sealed class ScriptedInput(IFrameBackend inner) : IFrameBackend
{
    private readonly HashSet<Key> m_Held = [];
    private readonly HashSet<Key> m_Touched = [];

    public IFrameBackend Inner => inner;

    /// <summary>Screen pixels, origin bottom-left, as the engine's input reads them.</summary>
    public Vector2 Mouse { get; set; }

    public bool MouseDown { get; set; }

    public bool CloseRequested => inner.CloseRequested;

    public void Hold(Key key, bool down)
    {
        m_Touched.Add(key);
        if (down)
        {
            m_Held.Add(key);
        }
        else
        {
            m_Held.Remove(key);
        }
    }

    public void ReleaseAll() => m_Held.Clear();

    public void PollInput()
    {
        Input.SetMousePosition(Mouse);
        Input.SetMouseButton(0, MouseDown);
        foreach (var key in m_Touched)
        {
            Input.SetKey(key, m_Held.Contains(key));
        }
    }

    public void Render() => inner.Render();

    public void WaitForNextFrame(int targetFrameRate)
    {
    }

    public void Shutdown() => inner.Shutdown();
}
