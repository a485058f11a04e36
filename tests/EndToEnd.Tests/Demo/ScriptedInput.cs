using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// A backend that draws through another (the window, or headless) but whose mouse, keys and pad are the test's: the
/// devices are not read at all, so each frame sees only the script (and a key held over frames is one press). The
/// pad, number 0, is plugged in from the first frame the script touches it.
/// </summary>
internal sealed class ScriptedInput(IFrameBackend inner) : IFrameBackend
{
    private readonly HashSet<Key> m_Held = [];
    private readonly HashSet<Key> m_Touched = [];
    private readonly HashSet<PadButton> m_HeldButtons = [];
    private readonly HashSet<PadButton> m_TouchedButtons = [];
    private bool m_PadUsed;

    public IFrameBackend Inner => inner;

    /// <summary>Screen pixels, origin bottom-left, as the engine's input reads them.</summary>
    public Vector2 Mouse { get; set; }

    public bool MouseDown { get; set; }

    /// <summary>The pad's left stick, y up.</summary>
    public Vector2 Stick { get; set; }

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

    public void Hold(PadButton button, bool down)
    {
        m_PadUsed = true;
        m_TouchedButtons.Add(button);
        if (down)
        {
            m_HeldButtons.Add(button);
        }
        else
        {
            m_HeldButtons.Remove(button);
        }
    }

    public void ReleaseAll()
    {
        m_Held.Clear();
        m_HeldButtons.Clear();
        Stick = Vector2.Zero;
    }

    public void PollInput()
    {
        Input.SetMousePosition(Mouse);
        Input.SetMouseButton(0, MouseDown);
        foreach (var key in m_Touched)
        {
            Input.SetKey(key, m_Held.Contains(key));
        }

        m_PadUsed |= Stick != Vector2.Zero;
        if (!m_PadUsed)
        {
            return;
        }

        Input.SetPadConnected(0, true, "Scripted Pad");
        foreach (var button in m_TouchedButtons)
        {
            Input.SetPadButton(0, button, m_HeldButtons.Contains(button));
        }

        Input.SetPadAxis(0, PadAxis.LeftX, Stick.X);
        Input.SetPadAxis(0, PadAxis.LeftY, Stick.Y);
    }

    public void Render() => inner.Render();

    public void WaitForNextFrame(int targetFrameRate)
    {
    }

    public void Shutdown() => inner.Shutdown();
}
