/*
 * Checks on which frame an engine routine resumes after each kind of yield, and what ends it. The
 * constructor gives each test its own host component; StartRoutine runs a body up to its first
 * yield at once, in frame 0, and later frames carry it on. The bodies write text, often with the
 * frame number, to m_Trace, which is compared with the expected sequence.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests;

public sealed class RoutineHost : Component
{
}

/// <summary>Done from a chosen frame on; what content and web operations look like to a routine.</summary>
public sealed class FrameOperation(int doneAtFrame) : IOperation
{
    /// <summary>
    /// Computed from the frame counter at each query, so nothing has to complete the operation or
    /// notify the routine waiting on it.
    /// </summary>
    public bool IsDone => Time.FrameCount >= doneAtFrame;
}

public sealed class RoutineTests : EngineTest
{
    private readonly RoutineHost m_Host;
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so the trace starts
    /// empty.
    /// </summary>
    private readonly List<string> m_Trace = [];

    // Made here, not in a field initializer: those run before the base class resets the engine.
    public RoutineTests() => m_Host = new SceneObject("Host").AddComponent<RoutineHost>();

    /// <summary>
    /// Passes one instruction to the engine and brackets it with two lines, so the second shows the
    /// frame in which the wait ended.
    /// </summary>
    private IEnumerator Waiting(object? instruction)
    {
        m_Trace.Add($"begin {Time.FrameCount}");
        yield return instruction;
        m_Trace.Add($"resumed {Time.FrameCount}");
    }

    /// <summary>
    /// Yields count times and ends on the step after. With its first step in frame 0, Frames(2) is
    /// finished in frame 2.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Kind of yield, time scale and expected frame of resumption, for frames of 0.5 seconds. One
    /// second takes 2 frames at scale 1 and 4 at scale 0.5, where a frame counts 0.25; realtime
    /// seconds ignore the scale and take 2. A value that is no known instruction, like the number,
    /// waits one frame as null does.
    /// </summary>
    public static TheoryData<string, float, int> Yields => new()
    {
        { "null", 1, 1 },
        { "end of frame", 1, 1 },
        { "seconds", 1, 2 },
        { "seconds", 0.5f, 4 },
        { "realtime seconds", 0.5f, 2 },
        { "until", 1, 3 },
        { "while", 1, 3 },
        { "operation", 1, 2 },
        { "task", 1, 2 },
        { "nested enumerator", 1, 2 },
        { "routine", 1, 3 },
        { "number", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void EachYieldResumesOnItsFrame(string kind, float timeScale, int resumeFrame)
    {
        Time.TimeScale = timeScale;
        var task = new TaskCompletionSource();
        // Completes the task during the Messages phase of frame 2. The expected resumption in
        // frame 2 therefore also requires that phase to come before waiting routines are checked.
        EngineLoop.AddPhaseHandler(FramePhase.Messages, () =>
        {
            if (Time.FrameCount == 2)
            {
                task.TrySetResult();
            }
        });
        // Built before Waiting starts. The "routine" kind has thus already run its first step in
        // frame 0 and, with Frames(3), ends in frame 3.
        object? instruction = kind switch
        {
            "null" => null,
            "end of frame" => Wait.EndOfFrame,
            "seconds" => Wait.Seconds(1),
            "realtime seconds" => Wait.RealSeconds(1),
            "until" => Wait.Until(() => Time.FrameCount >= 3),
            "while" => Wait.While(() => Time.FrameCount < 3),
            "operation" => new FrameOperation(2),
            "task" => task.Task,
            "nested enumerator" => Frames(2),
            "routine" => m_Host.StartRoutine(Frames(3)),
            "number" => 5,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        var routine = m_Host.StartRoutine(Waiting(instruction));
        // Six frames go past the latest expected resumption, frame 4, so the routine must have
        // ended by the check below.
        EngineFrames.RunFrames(6, 0.5f);

        Assert.Equal(["begin 0", $"resumed {resumeFrame}"], m_Trace);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// The end-of-frame wait is started first but resumes last: the null wait resumes before the
    /// Render phase, the other after it, both in frame 1.
    /// </summary>
    [Fact]
    public void EndOfFrameResumesAfterLateUpdateAndRender()
    {
        EngineLoop.AddPhaseHandler(FramePhase.Render, () => m_Trace.Add("render"));
        m_Host.StartRoutine(Waiting(Wait.EndOfFrame));
        m_Host.StartRoutine(Waiting(null));
        EngineLoop.Step(0.1f);

        Assert.Equal(["begin 0", "begin 0", "resumed 1", "render", "resumed 1"], m_Trace);
    }

    /// <summary>
    /// Never ends on its own, so a missing line for a frame means that something stopped it.
    /// </summary>
    private IEnumerator Ticking(string name)
    {
        while (true)
        {
            m_Trace.Add($"{name} {Time.FrameCount}");
            yield return null;
        }
    }

    /// <summary>
    /// "a" is stopped after frame 1 and "b" after frame 2, so the third step adds nothing to the
    /// trace.
    /// </summary>
    [Fact]
    public void StoppingOneLeavesTheOthersAndStopAllEndsEvery()
    {
        var a = m_Host.StartRoutine(Ticking("a"));
        var b = m_Host.StartRoutine(Ticking("b"));
        EngineLoop.Step(0.1f);
        m_Host.StopRoutine(a);
        EngineLoop.Step(0.1f);
        m_Host.StopAllRoutines();
        EngineLoop.Step(0.1f);

        Assert.Equal(["a 0", "b 0", "a 1", "b 1", "b 2"], m_Trace);
        Assert.True(a.IsDone && b.IsDone);
    }

    /// <summary>
    /// The flag tells whether the routine must end. Disabling just the component is the one case in
    /// which it runs on.
    /// </summary>
    public static TheoryData<string, bool> Endings => new()
    {
        { "destroy component", true },
        { "destroy object", true },
        { "deactivate object", true },
        { "deactivate parent", true },
        { "disable component", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void RoutinesStopWithTheirComponentOrObject(string ending, bool stops)
    {
        var parent = new SceneObject("Parent");
        // Puts the host below another object, so that "deactivate parent" can reach it from above.
        m_Host.Transform.SetParent(parent.Transform);
        var routine = m_Host.StartRoutine(Ticking("r"));
        EngineLoop.Step(0.1f);

        Action act = ending switch
        {
            "destroy component" => () => SceneObject.Destroy(m_Host),
            "destroy object" => () => SceneObject.Destroy(m_Host.SceneObject),
            "deactivate object" => () => m_Host.SceneObject.SetActive(false),
            "deactivate parent" => () => parent.SetActive(false),
            "disable component" => () => m_Host.Enabled = false,
            _ => throw new ArgumentOutOfRangeException(nameof(ending)),
        };
        act();
        EngineLoop.Step(0.1f);

        Assert.Equal(stops, routine.IsDone);
        // After the action one more frame runs; "r 2" appears only if the routine survived it.
        Assert.Equal(stops ? ["r 0", "r 1"] : ["r 0", "r 1", "r 2"], m_Trace);
    }

    /// <summary>
    /// Writes its release from a finally block. While inner runs, the outer body is suspended
    /// inside its own try, so stopping has two blocks to unwind.
    /// </summary>
    private IEnumerator Holding(string name, IEnumerator? inner = null, bool stopItself = false)
    {
        try
        {
            if (inner != null)
            {
                yield return inner;
            }

            if (stopItself)
            {
                // Called while this very body is executing, so the body still goes on to the yield
                // below. The stop shows in that it is not resumed there and "ran on" is never
                // written.
                m_Host.StopAllRoutines();
            }

            yield return null;
            m_Trace.Add($"{name} ran on");
        }
        finally
        {
            m_Trace.Add($"{name} released");
        }
    }

    public static TheoryData<string> Stops => new() { "handle", "itself", "destroy object" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void StoppedRoutinesRunTheirFinallyBlocksInnermostFirst(string how)
    {
        // The first steps of both bodies run inside this call. Both try blocks are therefore
        // entered before the stops below, and in the "itself" case the stop has already happened
        // when the call returns.
        var routine = m_Host.StartRoutine(Holding("outer", Holding("inner", stopItself: how == "itself")));
        if (how == "handle")
        {
            m_Host.StopRoutine(routine);
        }
        else if (how == "destroy object")
        {
            SceneObject.Destroy(m_Host.SceneObject);
        }

        // Gives a routine that was wrongly left alive the frames it needs to write "ran on".
        EngineFrames.RunFrames(2);

        Assert.True(routine.IsDone);
        Assert.Equal(["inner released", "outer released"], m_Trace);
    }

    /// <summary>
    /// The caller still gets a routine object, already done, and not null; the body does not run at
    /// all and one error is logged.
    /// </summary>
    [Fact]
    public void RoutineOnAnInactiveObjectDoesNotStart()
    {
        m_Host.SceneObject.SetActive(false);

        var routine = m_Host.StartRoutine(Ticking("r"));

        Assert.True(routine.IsDone);
        Assert.Empty(m_Trace);
        Assert.Equal(["Routine could not be started because the object 'Host' is inactive or destroyed."], LogSink.Errors);
    }

    private IEnumerator Failing()
    {
        // Moves the exception out of StartRoutine and into the first frame.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void ExceptionEndsOnlyTheFailingRoutine()
    {
        var failing = m_Host.StartRoutine(Failing());
        var healthy = m_Host.StartRoutine(Ticking("h"));
        EngineFrames.RunFrames(2, 0.1f);

        Assert.True(failing.IsDone);
        Assert.False(healthy.IsDone);
        Assert.Equal(["h 0", "h 1", "h 2"], m_Trace);
        Assert.StartsWith("System.InvalidOperationException: routine failed", Assert.Single(LogSink.Messages(LogType.Exception)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The trace has "inner 1" before "outer after start": the new body runs to its first yield
    /// before StartRoutine returns. It then waits for frame 2 and does not run twice in frame 1.
    /// </summary>
    [Fact]
    public void RoutineStartedFromARoutineRunsItsFirstStepAtOnce()
    {
        IEnumerator Outer()
        {
            m_Trace.Add("outer");
            yield return null;
            m_Host.StartRoutine(Ticking("inner"));
            m_Trace.Add("outer after start");
        }

        m_Host.StartRoutine(Outer());
        EngineFrames.RunFrames(2, 0.1f);

        Assert.Equal(["outer", "inner 1", "outer after start", "inner 2"], m_Trace);
    }
}
