namespace Engine;

/// <summary>What the frame loop needs from a platform: input, drawing and pacing. Headless does nothing.</summary>
public interface IFrameBackend
{
    /// <summary>True once the user asked to close (the window's close button).</summary>
    bool CloseRequested { get; }

    void PollInput();

    void Render();

    /// <summary>Sleeps until the next frame is due at the target rate (-1 or 0: no wait).</summary>
    void WaitForNextFrame(int targetFrameRate);

    void Shutdown();
}

/// <summary>No window: nothing is drawn or read, and real-time runs are paced like a window would be.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    private readonly FramePacer m_Pacer = new();

    public bool CloseRequested => false;

    public void PollInput()
    {
    }

    /// <summary>Builds the render list without drawing it, so tests can assert what would be on screen.</summary>
    public void Render() => Rendering.RenderPipeline.Build();

    public void WaitForNextFrame(int targetFrameRate) => m_Pacer.Wait(targetFrameRate);

    public void Shutdown()
    {
    }
}

/// <summary>Where in the frame an extra handler runs; platform services hook in here rather than in components.</summary>
public enum FramePhase
{
    /// <summary>After input is polled: the UI event system dispatches pointer and key events.</summary>
    Input,

    /// <summary>Delivery of queued host messages and WebSocket notifications.</summary>
    Messages,

    /// <summary>Builds what the backend draws; runs just before the backend renders.</summary>
    Render,

    /// <summary>Right after the backend has drawn the frame and shown it, before the end-of-frame routines.</summary>
    Shown,
}
