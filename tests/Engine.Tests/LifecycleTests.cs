/*
 * Steps the engine by hand and checks which component hooks run, in what order and in which frame.
 * Make adds a Journal component, whose hooks append "label.hook" lines to a list kept with the
 * current engine. A test then changes objects between calls of EngineLoop.Step, or in the middle
 * of a frame through a journal's OnUpdate callback. At the end it compares the collected lines
 * with an exact sequence, so a hook that is missing, repeated or out of place fails the test.
 */
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests;

/// <summary>Writes every hook it receives into its engine's journal, prefixed with its label.</summary>
public sealed class Journal : Component
{
    /// <summary>
    /// Read from the engine's record while the component is being constructed, so the label is
    /// already right when Awake writes its line. NextLabel is not reset afterwards: a journal added
    /// without setting it takes the label of the one before.
    /// </summary>
    public string Label = NextLabel;
    /// <summary>
    /// Runs inside this journal's Update in each frame while it is set. A callback that must act
    /// once has to set it to null itself.
    /// </summary>
    public Action<Journal>? OnUpdate;

    /// <summary>What the journals of the calling test's engine wrote, in order.</summary>
    public static List<string> Lines => Written.Lines;

    /// <summary>Label of the next journal created in the calling test's engine: Awake runs inside AddComponent, before a caller could set it.</summary>
    public static string NextLabel
    {
        get => Written.NextLabel;
        set => Written.NextLabel = value;
    }

    /// <summary>
    /// Looked up at each access instead of being held in a static field, so the lines and the next
    /// label go with whichever engine is current.
    /// </summary>
    private static Record Written => EngineContext.Current.State<Record>();

    private void Note(string hook) => Lines.Add($"{Label}.{hook}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        // Written before the callback runs, so whatever the callback causes appears after this
        // line, and the line is there even when the callback throws.
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    private sealed class Record
    {
        public List<string> Lines { get; } = [];

        public string NextLabel { get; set; } = "";
    }
}

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Without an object it creates one named like the label. On an active object the Awake and
    /// OnEnable lines are already written when this returns; Start waits for a frame.
    /// </summary>
    private static Journal Make(string label, SceneObject? on = null)
    {
        Journal.NextLabel = label;
        return (on ?? new SceneObject(label)).AddComponent<Journal>();
    }

    /// <summary>
    /// Five frames with changes between them. Start runs once, in the first frame after creation
    /// and ahead of that frame's updates, and the updates of all journals come before the first
    /// LateUpdate.
    /// </summary>
    [Fact]
    public void HooksRunInOrderOverSeveralFrames()
    {
        var a = Make("A");
        var b = Make("B");
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        b.Enabled = false;
        EngineLoop.Step(0.1f);
        // C is made before B is enabled again, so its Awake and OnEnable lines come first. In the
        // frame that follows B still updates before C, because the order is that of creation.
        var c = Make("C");
        b.Enabled = true;
        EngineLoop.Step(0.1f);
        // Destroying writes OnDisable and OnDestroy during this call, so the last frame holds
        // lines of B and C alone.
        SceneObject.Destroy(a);
        EngineLoop.Step(0.1f);

        Assert.Equal(
        [
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
            "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
            "B.OnDisable",
            "A.Update", "A.LateUpdate",
            "C.Awake", "C.OnEnable", "B.OnEnable",
            "C.Start", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
            "A.OnDisable", "A.OnDestroy",
            "B.Update", "C.Update", "B.LateUpdate", "C.LateUpdate",
        ], Journal.Lines);
        Assert.True(c.IsActiveAndEnabled);
    }

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, in the middle of A's Update, but the new
    /// component gets no Start, Update or LateUpdate in that frame. Its Start opens the next one.
    /// </summary>
    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var a = Make("A");
        a.OnUpdate = self =>
        {
            // Cleared first, or the second frame would add another journal and its lines would
            // break the expected sequence.
            self.OnUpdate = null;
            Make("Late");
        };
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);

        Assert.Equal(
        [
            "A.Awake", "A.OnEnable", "A.Start", "A.Update", "Late.Awake", "Late.OnEnable", "A.LateUpdate",
            "Late.Start", "A.Update", "Late.Update", "A.LateUpdate", "Late.LateUpdate",
        ], Journal.Lines);
    }

    // Objects E, A and T are created in that order and started in a first frame; then the components listed in
    // disabled are disabled, and in the next frame A's Update does the steps of the case, once. "|" ends a frame.
    [Theory]
    [InlineData("", "disable T",
        "E.Update A.Update T.OnDisable E.LateUpdate A.LateUpdate | E.Update A.Update E.LateUpdate A.LateUpdate |")]
    [InlineData("", "destroy T",
        "E.Update A.Update T.OnDisable T.OnDestroy E.LateUpdate A.LateUpdate | E.Update A.Update E.LateUpdate A.LateUpdate |")]
    [InlineData("", "disable E",
        "E.Update A.Update E.OnDisable T.Update A.LateUpdate T.LateUpdate | A.Update T.Update A.LateUpdate T.LateUpdate |")]
    [InlineData("", "disable A",
        "E.Update A.Update A.OnDisable T.Update E.LateUpdate T.LateUpdate | E.Update T.Update E.LateUpdate T.LateUpdate |")]
    [InlineData("", "deactivate T",
        "E.Update A.Update T.OnDisable E.LateUpdate A.LateUpdate | E.Update A.Update E.LateUpdate A.LateUpdate |")]
    // Enabled during the walk: joins when the walk ends, so its LateUpdate runs this frame and its Update from the next.
    [InlineData("T", "enable T",
        "E.Update A.Update T.OnEnable E.LateUpdate A.LateUpdate T.LateUpdate | E.Update A.Update T.Update E.LateUpdate A.LateUpdate T.LateUpdate |")]
    [InlineData("E T", "enable T, enable E",
        "A.Update T.OnEnable E.OnEnable E.LateUpdate A.LateUpdate T.LateUpdate | E.Update A.Update T.Update E.LateUpdate A.LateUpdate T.LateUpdate |")]
    [InlineData("", "disable T, enable T",
        "E.Update A.Update T.OnDisable T.OnEnable E.LateUpdate A.LateUpdate T.LateUpdate | E.Update A.Update T.Update E.LateUpdate A.LateUpdate T.LateUpdate |")]
    [InlineData("T", "enable T, disable T",
        "E.Update A.Update T.OnEnable T.OnDisable E.LateUpdate A.LateUpdate | E.Update A.Update E.LateUpdate A.LateUpdate |")]
    [InlineData("T", "enable T, destroy T",
        "E.Update A.Update T.OnEnable T.OnDisable T.OnDestroy E.LateUpdate A.LateUpdate | E.Update A.Update E.LateUpdate A.LateUpdate |")]
    // A hook that throws after its changes: the walk goes on, and what it enabled still joins.
    [InlineData("T", "enable T, disable E, throw",
        "E.Update A.Update T.OnEnable E.OnDisable A.LateUpdate T.LateUpdate | A.Update T.Update A.LateUpdate T.LateUpdate |")]
    [InlineData("", "add N",
        "E.Update A.Update N.Awake N.OnEnable T.Update E.LateUpdate A.LateUpdate T.LateUpdate | N.Start E.Update A.Update T.Update N.Update E.LateUpdate A.LateUpdate T.LateUpdate N.LateUpdate |")]
    public void ChangesDuringAnUpdateWalkTakeEffectAsTheWalkGoesOn(string disabled, string steps, string expected)
    {
        // The step "throw" raises an exception inside a hook. This handler receives it and does
        // nothing, as the case is judged by the journal alone.
        EngineLoop.HookException += _ => { };
        // The initializer calls Make in the order written, which fixes the update order. When A's
        // steps run, E has already updated in this frame and T has not, so each case can tell an
        // earlier component from a later one.
        var journals = new Dictionary<string, Journal> { ["E"] = Make("E"), ["A"] = Make("A"), ["T"] = Make("T") };
        // Uses up the Start hooks of E, A and T, so that a Start line in the expected text can
        // come from an added journal alone.
        EngineLoop.Step(0.1f);
        foreach (var label in disabled.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            journals[label].Enabled = false;
        }

        journals["A"].OnUpdate = self =>
        {
            // Cleared before the steps, not after them: a case ending in "throw" would otherwise
            // repeat its steps in the second frame.
            self.OnUpdate = null;
            foreach (var step in steps.Split(", "))
            {
                // "enable T" gives the verb "enable" and the label "T". "throw" has no second
                // word, so its label is null, which is allowed because that case does not read it.
                var (verb, label) = (step.Split(' ')[0], step.Split(' ').ElementAtOrDefault(1));
                switch (verb)
                {
                    case "disable":
                        journals[label!].Enabled = false;
                        break;
                    case "enable":
                        journals[label!].Enabled = true;
                        break;
                    case "destroy":
                        SceneObject.Destroy(journals[label!]);
                        break;
                    case "deactivate":
                        // Switches off the whole object instead of the component. The journal
                        // shows the same T.OnDisable line for both.
                        journals[label!].SceneObject.SetActive(false);
                        break;
                    case "add":
                        // The new journal is not entered in the dictionary, so a later step of the
                        // same case could not name it.
                        Make(label!);
                        break;
                    case "throw":
                        // Steps run from left to right, so the changes listed before "throw" have
                        // been made by now.
                        throw new InvalidOperationException("after the changes");
                }
            }
        };
        // Drops the lines of creation, of the first frame and of the initial disabling. The
        // expected texts cover just the two frames below.
        Journal.Lines.Clear();

        for (var frame = 0; frame < 2; frame++)
        {
            EngineLoop.Step(0.1f);
            Journal.Lines.Add("|");
        }

        Assert.Equal(expected, string.Join(' ', Journal.Lines));
    }

    /// <summary>
    /// Records who updates in each of four frames while journals are disabled, destroyed, enabled
    /// again and added. Only the relative order of creation may decide the sequence.
    /// </summary>
    [Fact]
    public void UpdatesKeepCreationOrderThroughDisablesDestroysAndReenables()
    {
        var journals = Enumerable.Range(0, 6).Select(i => Make("C" + i)).ToArray();
        EngineLoop.Step(0.1f);
        var updates = new List<string>();

        void Frame()
        {
            Journal.Lines.Clear();
            EngineLoop.Step(0.1f);
            // "C0.Update" becomes "C0", since ".Update" has seven characters. The dot in the
            // filter matters: "C0.LateUpdate" does not end with ".Update" and is left out.
            updates.Add(string.Join(' ', Journal.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).Select(l => l[..^7])));
        }

        journals[1].Enabled = false;
        journals[3].Enabled = false;
        // With C1 and C3 disabled and C2 destroyed, the first recorded frame is "C0 C4 C5".
        SceneObject.Destroy(journals[2]);
        Frame();
        // Back in the middle of the list, after a frame has dropped their slots.
        journals[3].Enabled = true;
        // Enabled in the order C3, C1, yet the frame gives "C0 C1 C3 C4 C5": the time of enabling
        // does not count.
        journals[1].Enabled = true;
        Frame();
        // Off and on between frames: back in its own slot.
        journals[4].Enabled = false;
        journals[4].Enabled = true;
        // C0 drops out through its object, so the third frame is "C1 C3 C4 C5 C6".
        journals[0].SceneObject.SetActive(false);
        // Created between frames: starts and updates in the next one, last.
        Make("C6");
        Frame();
        // C0 comes back at the front and not behind C6, and C5 leaves, giving "C0 C1 C3 C4 C6".
        journals[0].SceneObject.SetActive(true);
        journals[5].Enabled = false;
        Frame();

        Assert.Equal(["C0 C4 C5", "C0 C1 C3 C4 C5", "C1 C3 C4 C5 C6", "C0 C1 C3 C4 C6"], updates);
    }

    /// <summary>
    /// An exception from a hook reaches both the HookException event and the log, and B, which
    /// updates after the failing A, still runs in both frames.
    /// </summary>
    [Fact]
    public void ExceptionInAHookIsLoggedWithItsStackAndTheLoopGoesOn()
    {
        var reported = new List<Exception>();
        EngineLoop.HookException += reported.Add;
        var a = Make("A");
        Make("B");
        // Does not clear itself, so it throws in each of the two frames; hence the counts of 2
        // below.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");

        EngineFrames.RunFrames(2, 0.1f);

        Assert.Equal(2, Journal.Lines.Count(l => l == "B.Update"));
        Assert.Equal(2, reported.Count);
        var logged = LogSink.Messages(LogType.Exception);
        Assert.Equal(2, logged.Count);
        Assert.StartsWith("System.InvalidOperationException: boom", logged[0], StringComparison.Ordinal);
        // The stack frame of a lambda carries the name of the method around it. Finding this
        // test's name shows that the logged text holds the stack and not just the type and
        // message.
        Assert.Contains(nameof(ExceptionInAHookIsLoggedWithItsStackAndTheLoopGoesOn), logged[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Killer destroys the parent from its Update. The child and the child's component are
    /// destroyed with it in the same call, and lookups stop finding them.
    /// </summary>
    [Fact]
    public void DestroyedObjectCountsAsAbsentAtOnce()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var killer = Make("Killer");
        var victim = Make("Victim", child);
        killer.OnUpdate = _ => SceneObject.Destroy(parent);

        // Both journals get their Start in this frame, then Killer updates first because it was
        // created first. The four lines skipped below are the Awake and OnEnable of the two.
        EngineLoop.Step(0.1f);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(victim.IsDestroyed);
        Assert.Null(child.GetComponent<Journal>());
        Assert.Null(SceneObject.Find("Parent"));
        Assert.Null(SceneObject.Find("Child"));
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.RootObjects);
        // A destroyed object belongs to no scene, whereas one under an inactive parent keeps its
        // scene.
        Assert.Null(parent.Scene);
        // Destroyed during the frame before its turn: it never updates.
        Assert.Equal(
            ["Killer.Start", "Victim.Start", "Killer.Update", "Victim.OnDisable", "Victim.OnDestroy", "Killer.LateUpdate"],
            Journal.Lines.Skip(4));
        Assert.Equal("null (destroyed)", victim.ToString());
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var journal = Make("A");
        var sceneObject = journal.SceneObject;

        SceneObject.Destroy(journal);
        // The second call on the same component must change nothing: the journal holds one
        // OnDisable and one OnDestroy.
        SceneObject.Destroy(journal);

        Assert.True(journal.IsDestroyed);
        Assert.False(sceneObject.IsDestroyed);
        Assert.Null(sceneObject.GetComponent<Journal>());
        // One component is left, and it cannot be the journal, which the lookup above no longer
        // finds.
        Assert.Single(sceneObject.Components);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy"], Journal.Lines);
    }

    /// <summary>
    /// ActiveSelf is an object's own flag and ActiveInHierarchy combines it with those above. In
    /// the second row the child's own flag stays true while the inactive parent makes it inactive
    /// in the hierarchy.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    public void ActiveInHierarchyNeedsEveryAncestorActive(bool parentActive, bool childActive, bool parentInHierarchy, bool childInHierarchy)
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(parentActive);
        child.SetActive(childActive);

        Assert.Equal((parentActive, childActive), (parent.ActiveSelf, child.ActiveSelf));
        Assert.Equal((parentInHierarchy, childInHierarchy), (parent.ActiveInHierarchy, child.ActiveInHierarchy));
    }

    /// <summary>
    /// Hooks go from parent to child both when switching off and on, and no Start line appears the
    /// second time, as both components started in the first frame.
    /// </summary>
    [Fact]
    public void DeactivatingDisablesTheSubtreeAndReactivatingDoesNotStartAgain()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        Make("P", parent);
        Make("C", child);
        EngineLoop.Step(0.1f);
        Journal.Lines.Clear();

        parent.SetActive(false);
        // A frame with the subtree inactive adds no lines, so the expected list has no updates
        // between the OnDisable and OnEnable lines.
        EngineLoop.Step(0.1f);
        // The lookup by name passes over the child although its own active flag was not touched.
        Assert.Null(SceneObject.Find("Child"));
        parent.SetActive(true);
        EngineLoop.Step(0.1f);

        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], Journal.Lines);
    }

    /// <summary>
    /// No frame is stepped here, so the OnDisable line comes from SetParent itself. The object
    /// leaves the root list because it now has a parent, but stays in the scene.
    /// </summary>
    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var inactive = new SceneObject("Inactive");
        inactive.SetActive(false);
        var journal = Make("A");

        journal.Transform.SetParent(inactive.Transform);

        Assert.False(journal.IsActiveAndEnabled);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], Journal.Lines);
        Assert.DoesNotContain(journal.SceneObject, SceneManager.ActiveScene.RootObjects);
        Assert.Same(SceneManager.ActiveScene, journal.SceneObject.Scene);
    }

    /// <summary>
    /// The call throws nothing: it logs one error and leaves the child where it was, as a root
    /// object without a parent.
    /// </summary>
    [Fact]
    public void ParentingUnderADestroyedObjectIsRefused()
    {
        var gone = new SceneObject("Gone");
        SceneObject.Destroy(gone);
        var child = new SceneObject("Child");

        child.Transform.SetParent(gone.Transform);

        Assert.Null(child.Transform.Parent);
        Assert.Contains(child, SceneManager.ActiveScene.RootObjects);
        Assert.Equal(["Transform : cannot parent 'Child' under a destroyed object."], LogSink.Errors);
    }
}
