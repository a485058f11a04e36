/*
 * Runs the shell in process with recording services and compares the order of their calls with an
 * expected string. Recorder and Beside append to the one list the test hands them, so a single
 * joined string shows how starts, readies, frames and stops interleave. The theory covers a clean
 * run and failures in either step; the fact covers a service whose work completes only while
 * frames are being shown.
 */
using Engine;
using Shell;
using TestSupport;
using InProcessRun = Shell.ShellRun;

namespace EndToEnd.Tests.Run;

/// <summary>The shell's services start in order, wait in order, and the started ones stop in reverse however the run ends.</summary>
public sealed class ShellRunTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly List<string> m_Calls = [];

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Columns are the failing service, its failing step, the exit code and the calls. A service
    /// whose start fails is not stopped itself: when b fails, only a.stop follows. A failure in
    /// ready comes after every start, so all three stop, but "frames" is missing.
    /// </summary>
    public static TheoryData<string, string, int, string> Runs => new()
    {
        { "", "", 0, "a.start b.start c.start a.ready b.ready c.ready frames c.stop b.stop a.stop" },
        { "b", "start", 2, "a.start b.start a.stop" },
        { "a", "start", 3, "a.start" },
        { "b", "ready", 2, "a.start b.start c.start a.ready b.ready c.stop b.stop a.stop" },
        { "c", "ready", 1, "a.start b.start c.start a.ready b.ready c.ready c.stop b.stop a.stop" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheServicesStartInOrderAndTheStartedOnesStopInReverse(string failing, string at, int exitCode, string calls)
    {
        // Every recorder gets the exit code, but only the one with a matching name gets a step to
        // fail in. In the first row no name matches, so each step returns null and the run yields
        // 0.
        IShellService[] services = [.. new[] { "a", "b", "c" }.Select(name => new Recorder(name, m_Calls, name == failing ? at : "", exitCode))];

        var exit = InProcessRun.Run(ShellCommandLine.TryRead(["--frames", "1"])!, services);

        Assert.Equal(exitCode, exit);
        Assert.Equal(calls, string.Join(' ', m_Calls));
    }

    [Fact]
    public void AServiceThatFinishesWhileTheFirstFramesShowIsReadyBeforeTheCountedFrames()
    {
        var work = new TaskCompletionSource();
        var beside = new Beside(work, m_Calls);

        var exit = InProcessRun.Run(ShellCommandLine.TryRead(["--frames", "2"])!, [beside, new Recorder("a", m_Calls, "", 0)]);

        Assert.Equal(0, exit);
        // Three frames pass before the work finishes, then the two requested by --frames are
        // counted, making five "shown" in total.
        Assert.Equal("a.start a.ready opened shown shown shown finished frames shown shown a.stop", string.Join(' ', m_Calls));
    }

    /// <summary>Records its calls; fails with <c>exitCode</c> in the named step ("start" or "ready").</summary>
    private sealed class Recorder(string name, List<string> calls, string failAt, int exitCode) : IShellService
    {
        public int? Start(InProcessRun run)
        {
            calls.Add(name + ".start");
            // One subscriber is enough: if each recorder subscribed, "frames" would be recorded
            // three times.
            if (name == "a")
            {
                run.Counting += () => calls.Add("frames");
            }

            return failAt == "start" ? exitCode : null;
        }

        public int? Ready(InProcessRun run)
        {
            calls.Add(name + ".ready");
            return failAt == "ready" ? exitCode : null;
        }

        public void Stop() => calls.Add(name + ".stop");
    }

    /// <summary>Finishes its start once three frames were shown (it completes its own work then).</summary>
    private sealed class Beside(TaskCompletionSource work, List<string> calls) : IShellService
    {
        private int m_Shown;

        public int? Start(InProcessRun run)
        {
            EngineLoop.AddPhaseHandler(FramePhase.Shown, OnShown);
            run.Opened += () => calls.Add("opened");
            run.FinishWhileFramesShow(work.Task, () =>
            {
                calls.Add("finished");
                return null;
            });
            return null;
        }

        public void Stop() => EngineLoop.RemovePhaseHandler(FramePhase.Shown, OnShown);

        private void OnShown()
        {
            calls.Add("shown");
            // Equality, not >=, because frames go on after the third and a second SetResult would
            // throw.
            if (++m_Shown == 3)
            {
                work.SetResult();
            }
        }
    }
}
