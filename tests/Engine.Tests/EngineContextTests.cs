/*
 * Runs two engines side by side and checks that state set in one does not show in the other, and
 * that disposing one ends only its own objects. The test itself stays in the engine entered by the
 * base class, while InOther runs a piece of work on a task that enters m_Other and hands back what
 * it saw. Counter records updates and closing hooks, so a test can tell which engine has touched
 * an object.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests;

/// <summary>What one engine of the process holds, another engine beside it does not see, and what disposing one ends.</summary>
public sealed class EngineContextTests : EngineTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this engine exists before the test's
    /// own is entered.
    /// </summary>
    private readonly EngineContext m_Other = new();

    /// <summary>
    /// The disposal test has already disposed m_Other when this runs, so a second Dispose has to be
    /// harmless.
    /// </summary>
    public override void Dispose()
    {
        m_Other.Dispose();
        base.Dispose();
    }

    private sealed class Counter : Component
    {
        public int Updates;
        public readonly List<string> Hooks = [];

        protected internal override void Update() => Updates++;

        protected internal override void OnDisable() => Hooks.Add("OnDisable");

        protected internal override void OnDestroy() => Hooks.Add("OnDestroy");
    }

    // Entering inside the task leaves the test's own flow in its engine.
    private Task<T> InOther<T>(Func<T> work) => Task.Run(() =>
    {
        // Has to come before the work, or the work would act on another engine.
        m_Other.Enter();
        return work();
    });

    /// <summary>
    /// Moves many settings of the test's engine away from their defaults, then reads the same ones
    /// from the other engine.
    /// </summary>
    [Fact]
    public async Task AnEngineKeepsItsFramesInputApplicationLogAndClipboardToItself()
    {
        var counter = new SceneObject("Counted").AddComponent<Counter>();
        var posted = 0;
        MainThread.Post(() => posted++);
        Input.SetKey(Key.A, true);
        Input.SetMousePosition(new Vector2(10, 20));
        // One frame runs the update and the posted action and takes in the reported input, giving
        // the counts of 1 checked at the end.
        EngineLoop.Step(0.1f);
        Application.TargetFrameRate = 30;
        Application.DataFolder = "/tmp/engine-context-tests";
        Application.ReachabilityOverride = Reachability.NotReachable;
        Quality.SetLevel(1);
        Clipboard.Text = "copied";
        Log.FilterLevel = LogType.Error;
        ContentResolver.Loader = (_, _) => Task.FromResult<object?>(null);

        var seen = await InOther(() =>
        {
            EngineLoop.Step(0.1f);
            return (EngineLoop.ComponentCount, Time.FrameCount, Input.IsKeyHeld(Key.A), Input.MousePosition, Application.TargetFrameRate,
                Application.DataFolder == "/tmp/engine-context-tests", Application.ReachabilityOverride, Quality.Level, Clipboard.Text,
                Log.FilterLevel, ContentResolver.Loader == null);
        });

        // These are the values of an untouched engine. The frame count is 1 because the other
        // engine made one step of its own, and the component count of 0 shows that Counter is not
        // in its loop.
        Assert.Equal((0, 1, false, Vector2.Zero, -1, false, (Reachability?)null, 3, "", LogType.Exception, true), seen);
        // Still one each after the other engine's step, which therefore neither updated this
        // counter nor advanced this clock.
        Assert.Equal((1, 1, 1), (counter.Updates, posted, Time.FrameCount));
        Assert.True(Input.IsKeyHeld(Key.A));
        Assert.Equal(("copied", 1, 30), (Clipboard.Text, Quality.Level, Application.TargetFrameRate));
    }

    [Fact]
    public async Task DisposingAnEngineDestroysItsObjectsInScenesAndOutsideThemAndLeavesTheOthers()
    {
        var mine = new SceneObject("Mine").AddComponent<Counter>();
        // One object lives in a scene and one in none, so an engine that only cleared its scenes
        // on disposal would miss the second.
        var (inScene, detached) = await InOther(() => (
            new SceneObject("In a scene").AddComponent<Counter>(),
            SceneObject.CreateDetached("In no scene", rect: false, template: false).AddComponent<Counter>()));

        // Called while the test's engine is current; the hooks must have run by the time it
        // returns, with no further frame.
        m_Other.Dispose();

        Assert.Equal(["OnDisable", "OnDestroy"], inScene.Hooks);
        Assert.Equal(["OnDisable", "OnDestroy"], detached.Hooks);
        Assert.True(inScene.IsDestroyed && detached.IsDestroyed);
        Assert.False(mine.IsDestroyed);
        Assert.Empty(mine.Hooks);
        // The remaining engine still runs, and this is its first step, hence exactly one update.
        EngineLoop.Step(0.1f);
        Assert.Equal(1, mine.Updates);
    }
}
