/*
 * Checks scene loading, scene templates and cloning, using small JSON documents and objects built
 * in code. HookCounter is the probe: its hooks raise counters, and its reference fields give the
 * cloning test something to remap. Document makes the JSON for tests that need plain named
 * objects. A test loads or instantiates, may run frames, and then compares counters, identities
 * and the state of SceneManager. SceneManager and LogSink are reached statically, so the exact
 * scene lists and the empty log asserted here rely on a test starting from a clean state.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

/// <summary>Counts its hooks so tests can tell a live object from an inert template.</summary>
public sealed class HookCounter : Component
{
    /// <summary>
    /// Cloning copies this value before the copy's own Awake adds to it, so a copy counts on from
    /// its source, not from zero.
    /// </summary>
    public int Awakes;
    public int Updates;
    public int Destroys;
    public SceneObject? Target;
    public HookCounter? Buddy;
    public List<Component?>? Links;
    public Style? Style;
    /// <summary>
    /// Set on the source in the cloning test and expected to be null on the copy, unlike Style,
    /// which is duplicated.
    /// </summary>
    public Service? Service;

    protected internal override void Awake() => Awakes++;

    protected internal override void Update() => Updates++;

    protected internal override void OnDestroy() => Destroys++;
}

public sealed class SceneLoadingTests : EngineTest
{
    /// <summary>
    /// Names go into the JSON unescaped, so they must hold no quotes or backslashes. The component
    /// type is spelled out by its full name and must follow a rename or move of HookCounter. The
    /// name also makes the path: "Overlay" gives "Overlay.json", which the unload test reads back.
    /// </summary>
    private static SceneDocument Document(string name, params string[] objectNames) =>
        SceneDocument.Parse(
            $$"""{ "name": "{{name}}", "objects": [ {{string.Join(", ", objectNames.Select(n => $$"""{ "name": "{{n}}", "components": [ { "type": "Engine.Tests.Scenes.HookCounter" } ] }"""))}} ] }""",
            name + ".json")!;

    [Fact]
    public void SingleLoadReplacesEveryLoadedSceneButKeepsMarkedObjects()
    {
        var first = SceneManager.LoadScene(Document("First", "A"));
        var extra = SceneManager.LoadScene(Document("Extra", "B"), SceneLoadMode.Additive);
        var kept = SceneObject.Find("A")!;
        // Must come before the single load: the mark is what moves A into the scene named
        // KeepAcrossScenes instead of letting it go down with First.
        SceneObject.KeepAcrossScenes(kept);
        var dropped = SceneObject.Find("B")!;

        var second = SceneManager.LoadScene(Document("Second", "C"));

        // The scene that now holds the kept object is not listed among the loaded ones.
        Assert.Equal([second], SceneManager.LoadedScenes);
        Assert.Same(second, SceneManager.ActiveScene);
        Assert.False(first.IsLoaded);
        Assert.False(extra.IsLoaded);
        Assert.True(dropped.IsDestroyed);
        Assert.Null(dropped.GetComponent<HookCounter>());
        Assert.False(kept.IsDestroyed);
        Assert.Equal("KeepAcrossScenes", kept.Scene!.Name);
        Assert.NotNull(SceneManager.FindFirst<HookCounter>());
        Assert.NotNull(SceneObject.Find("C"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveSceneAndUnloadDestroysOnlyItsObjects()
    {
        var main = SceneManager.LoadScene(Document("Main", "A"));
        var overlay = SceneManager.LoadScene(Document("Overlay", "B"), SceneLoadMode.Additive);
        var b = SceneObject.Find("B")!;
        var counter = b.GetComponent<HookCounter>()!;

        Assert.Equal([main, overlay], SceneManager.LoadedScenes);
        Assert.Same(main, SceneManager.ActiveScene);
        Assert.Same(overlay, b.Scene);

        SceneManager.UnloadScene(overlay);

        Assert.Equal([main], SceneManager.LoadedScenes);
        Assert.True(b.IsDestroyed);
        Assert.Equal(1, counter.Destroys);
        Assert.NotNull(SceneObject.Find("A"));
        Assert.Equal("Overlay.json", overlay.Path);
    }

    [Fact]
    public void TemplateBelongsToNoSceneAndRunsNoHooks()
    {
        var template = SceneTemplate.Create(Document("Panel", "Panel"));
        // Gives the template three chances to run Update before the zeros are checked.
        EngineFrames.RunFrames(3);

        var root = template.Root!;
        var counter = root.GetComponent<HookCounter>()!;
        Assert.Null(root.Scene);
        Assert.True(root.IsTemplate);
        Assert.Equal((0, 0), (counter.Awakes, counter.Updates));
        Assert.Null(SceneManager.FindFirst<HookCounter>());

        var copy = template.Instantiate()!;
        EngineFrames.RunFrames(2);

        var live = copy.GetComponent<HookCounter>()!;
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        Assert.False(copy.IsTemplate);
        // One Awake from instantiation and one Update for each of the two frames run since; the
        // earlier three frames came before the copy existed.
        Assert.Equal((1, 2), (live.Awakes, live.Updates));
        Assert.Equal((0, 0), (counter.Awakes, counter.Updates));
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTreeAndKeepsOthers()
    {
        var outside = new SceneObject("Outside");
        var original = new SceneObject("Original");
        original.SetActive(false);
        original.Layer = Layers.UI;
        var child = new SceneObject("Child");
        child.Transform.SetParent(original.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var parentCounter = original.AddComponent<HookCounter>();
        var childCounter = child.AddComponent<HookCounter>();
        parentCounter.Target = child;
        parentCounter.Buddy = childCounter;
        // Mixes the cases in one list: childCounter lies inside the cloned tree and must become
        // its copy, the outside transform must stay the same instance, and null must keep its
        // place.
        parentCounter.Links = [childCounter, outside.Transform, null];
        // The nested Style shows that the copy goes deep: sizes 3 and 4 must match while neither
        // level shares an instance.
        parentCounter.Style = new Style { Size = 3, Nested = [new Style { Size = 4 }] };
        childCounter.Target = outside;
        parentCounter.Service = new Service();
        var host = new SceneObject("Host");

        var copy = SceneObject.Instantiate(original, host.Transform);

        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyCounter = copy.GetComponent<HookCounter>()!;
        var copyChildCounter = copyChild.GetComponent<HookCounter>()!;
        Assert.Equal(("Original", false, Layers.UI, host.Transform), (copy.Name, copy.ActiveSelf, copy.Layer, copy.Transform.Parent));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        Assert.Same(copyChild, copyCounter.Target);
        Assert.Same(copyChildCounter, copyCounter.Buddy);
        Assert.Equal([copyChildCounter, outside.Transform, null], copyCounter.Links!);
        Assert.Same(outside, copyChildCounter.Target);
        Assert.NotSame(parentCounter.Style, copyCounter.Style);
        Assert.NotSame(parentCounter.Style.Nested[0], copyCounter.Style!.Nested![0]);
        Assert.Equal((3, 4), (copyCounter.Style.Size, copyCounter.Style.Nested[0].Size));
        Assert.Same(childCounter, parentCounter.Buddy);
        Assert.Null(copyCounter.Service);
    }

    [Fact]
    public void InstantiatingAComponentCopiesItsObjectAndReturnsTheMatchingCopy()
    {
        var original = new SceneObject("Original");
        original.AddComponent<HookCounter>();
        var second = original.AddComponent<HookCounter>();
        // Marks the second counter after it was added, so 41 on the copy means that 40 was carried
        // over first and one Awake ran afterwards.
        second.Awakes = 40;

        var copy = SceneObject.Instantiate(second);

        Assert.NotSame(second, copy);
        Assert.Equal(41, copy.Awakes);
        Assert.Same(copy.SceneObject.GetComponents<HookCounter>()[1], copy);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void TypesOfAssembliesLoadedLaterResolve()
    {
        const string name = "Late.LoadedComponent";
        // The lookup has to miss before the type exists; the later hit then shows that a miss is
        // not remembered for good.
        Assert.Null(TypeResolver.Find(name));

        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Late"), AssemblyBuilderAccess.Run);
        var type = assembly.DefineDynamicModule("Late").DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var created = type.CreateType();

        Assert.Same(created, TypeResolver.Find(name));
        var scene = SceneManager.LoadScene(SceneDocument.Parse(
            """{ "name": "Late", "objects": [ { "name": "A", "components": [ { "type": "Late.LoadedComponent" } ] } ] }""", "late.json")!);
        Assert.Empty(LogSink.Lines);
        // The document lists one component, yet it is found at index 1, because index 0 is taken
        // by a component the object has anyway.
        Assert.IsType(created, scene.RootObjects[0].Components[1]);
    }
}
