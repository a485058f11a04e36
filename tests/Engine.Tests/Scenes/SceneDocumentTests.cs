/*
 * Builds scenes from JSON documents and checks the resulting objects, the logged errors and the
 * hooks. Most tests go through Parse and SceneManager.LoadScene; the round trip adds
 * SceneWriter.Write and loads its text again. The components and value types declared first are
 * what the documents fill: the JSON names them by full type name and field name, and the expected
 * messages repeat those names, so renaming one means changing the texts too. A wrong entry costs
 * one logged error while the rest of the document loads, but a document that cannot be read at all
 * gives null.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// Documents give the member by name, as in "Angry". An unknown name is refused, and so is a number
/// in quotes such as "1".
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Contains a list of its own type, so reading it has to recurse: the test document nests a style
/// of size 3 in one of size 12. The attribute is what admits a class as a field value here; Service
/// lacks it and is left out.
/// </summary>
[Serializable]
public sealed class Style
{
    public int Size;
    public string? Font;
    public List<Style>? Nested;
}

/// <summary>Not declared serializable: a service or asset a component holds, never part of its saved state.</summary>
public sealed class Service
{
    public int Calls;
}

/// <summary>
/// A struct is read from a JSON object without being marked serializable. Being a value type it
/// cannot take null, and a document that gives null logs an error.
/// </summary>
public struct Pair
{
    public int A;
    public string B;
}

/// <summary>
/// Lets a field be typed by an interface, so a reference has to be matched by what the component
/// implements and not by its exact class.
/// </summary>
public interface IMarker
{
}

public sealed class MarkerComponent : Component, IMarker
{
}

/// <summary>One field of every kind a document can hold.</summary>
public sealed class AllKinds : Component
{
    public int Int;
    public long Long;
    public float Float;
    public double Double;
    public byte Byte;
    public bool Bool;
    public string? Text;
    public char Letter;
    public Mood Mood;
    public int[]? Numbers;
    public List<string>? Words;
    public Vector2 V2;
    public Vector3 V3;
    public Quaternion Rotation;
    public Color4 Tint;
    public Style? Style;
    public Pair Pair;
    /// <summary>
    /// Accepts null, in contrast to Pair, which is a plain value type.
    /// </summary>
    public int? Maybe;
    public SceneObject? Other;
    /// <summary>
    /// A reference may name an object instead of a component: id 1 is the root object, and the
    /// field receives the MarkerComponent found on it. If the object has none, an error is logged.
    /// </summary>
    public MarkerComponent? Marker;
    public IMarker? AnyMarker;
    public Transform? OtherTransform;
    /// <summary>
    /// Written as an object with "$key" or "$label"; another entry such as "$path" is refused.
    /// </summary>
    public ContentReference Asset;
    public ContentReference Group;
    /// <summary>
    /// Items are references that resolve one by one, and null is a valid item that keeps its place
    /// in the list.
    /// </summary>
    public List<SceneObject?>? Many;

    /// <summary>
    /// The attribute brings a private field into the document, under its own name "m_Secret". The
    /// public property below exists so that tests can read it.
    /// </summary>
    [SceneField]
    private string m_Secret = "";

    public string Secret => m_Secret;

    /// <summary>Not saved: readonly fields and delegates are not part of a document.</summary>
    public readonly int Fixed = 7;

    public Action? Callback;

    /// <summary>
    /// Its type is not marked serializable, so a document naming this field gets the same "no
    /// serialized field" error as one with a misspelt name.
    /// </summary>
    public Service? Service;
}

/// <summary>A saved property whose setter checks its value, as game code may.</summary>
public sealed class Guarded : Component
{
    private int m_Checked;

    /// <summary>
    /// The attribute works on a property too, and setting goes through the setter. Zero and above
    /// are stored; a negative value throws, and loading reports the exception's text as an error
    /// for this field.
    /// </summary>
    [SceneField]
    private int m_Size
    {
        get => m_Checked;
        set => m_Checked = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "size must not be negative");
    }
}

/// <summary>
/// Written in documents as an array of four numbers in the order of the parameters.
/// </summary>
public readonly record struct Color4(float R, float G, float B, float A);

/// <summary>
/// Records what it saw when Awake ran, to show that fields and references are set before the hooks; in its engine's
/// list, as the document makes the probes.
/// </summary>
public sealed class AwakeProbe : Component
{
    public static List<string> Seen => EngineContext.Current.State<Record>().Lines;

    public string Label = "";
    /// <summary>
    /// Set from a reference, which may point to a probe that comes later in the document.
    /// </summary>
    public AwakeProbe? Peer;

    /// <summary>
    /// Reads the label of the other probe as well as its own. The line is therefore right only if
    /// the peer's fields were also filled before this hook, even when the peer stands later in the
    /// document.
    /// </summary>
    protected internal override void Awake() => Seen.Add($"Awake {Label} peer={Peer?.Label ?? "none"}");

    protected internal override void OnEnable() => Seen.Add($"OnEnable {Label}");

    protected internal override void Start() => Seen.Add($"Start {Label}");

    private sealed class Record
    {
        public List<string> Lines { get; } = [];
    }
}

public sealed class SceneDocumentTests : EngineTest
{
    /// <summary>
    /// Sets nearly all fields of AllKinds on one object. Id 1 is the root object, 2 its marker
    /// component and 3 the child, which is declared after the references to it. The value of Long
    /// is 2 to the power 53 plus 1, the first whole number a double cannot hold, so reading it by
    /// way of a double would give a different number. The nested style leaves out its font, as
    /// fields may be omitted.
    /// </summary>
    private const string AllKindsDocument = """
        {
          "name": "Kinds",
          "objects": [
            { "name": "Root", "id": 1, "layer": "UI", "components": [
                { "type": "Engine.Tests.Scenes.MarkerComponent", "id": 2 },
                { "type": "Engine.Tests.Scenes.AllKinds", "fields": {
                    "Int": -5, "Long": 9007199254740993, "Float": 0.25, "Double": 1e-10, "Byte": 255, "Bool": true,
                    "Text": "中文 text", "Letter": "x", "Mood": "Angry", "Numbers": [1, 2, 3], "Words": ["a", "b"],
                    "V2": [1, 2], "V3": [1, 2, 3], "Rotation": [0, 0, 0, 1], "Tint": [0.5, 0.25, 1, 1],
                    "Style": { "Size": 12, "Font": "wqy", "Nested": [ { "Size": 3 } ] },
                    "Pair": { "A": 4, "B": "four" }, "Maybe": null,
                    "Other": { "$ref": 3 }, "Marker": { "$ref": 1 }, "AnyMarker": { "$ref": 2 }, "OtherTransform": { "$ref": 3 },
                    "Asset": { "$key": "UI/Panel.json" }, "Group": { "$label": "preload" },
                    "Many": [ { "$ref": 3 }, null ], "m_Secret": "hidden"
                } }
              ],
              "children": [ { "name": "Child", "id": 3, "active": false } ]
            }
          ]
        }
        """;

    /// <summary>
    /// The source name "test.json" appears in the expected error messages. The result is null when
    /// the text cannot be read, so this helper is for documents that parse; the tests for
    /// unreadable text call SceneDocument.Parse directly.
    /// </summary>
    private static SceneDocument Parse(string json) => SceneDocument.Parse(json, "test.json")!;

    [Fact]
    public void EveryValueKindIsSet()
    {
        var scene = SceneManager.LoadScene(Parse(AllKindsDocument));
        var root = scene.RootObjects.Single();
        var kinds = root.GetComponent<AllKinds>()!;
        var child = root.Transform.GetChild(0).SceneObject;

        // Checked before the values, since a field that could not be read leaves an error line
        // here.
        Assert.Empty(LogSink.Lines);
        Assert.Equal(Layers.UI, root.Layer);
        Assert.False(child.ActiveSelf);
        Assert.Equal((-5, 9007199254740993L, 0.25f, 1e-10, (byte)255, true), (kinds.Int, kinds.Long, kinds.Float, kinds.Double, kinds.Byte, kinds.Bool));
        Assert.Equal(("中文 text", 'x', Mood.Angry), (kinds.Text, kinds.Letter, kinds.Mood));
        Assert.Equal([1, 2, 3], kinds.Numbers!);
        Assert.Equal(["a", "b"], kinds.Words!);
        // The rotation [0, 0, 0, 1] equals the identity, which fixes the order of the four numbers
        // as x, y, z, w.
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), Quaternion.Identity), (kinds.V2, kinds.V3, kinds.Rotation));
        Assert.Equal(new Color4(0.5f, 0.25f, 1, 1), kinds.Tint);
        Assert.Equal((12, "wqy", 3), (kinds.Style!.Size, kinds.Style.Font, kinds.Style.Nested![0].Size));
        Assert.Equal((4, "four"), (kinds.Pair.A, kinds.Pair.B));
        Assert.Null(kinds.Maybe);
        Assert.Same(child, kinds.Other);
        // The document refers to the object by id 1 here and to the component by id 2 for
        // AnyMarker; both must end at the same instance.
        Assert.Same(root.GetComponent<MarkerComponent>(), kinds.Marker);
        Assert.Same(kinds.Marker, kinds.AnyMarker);
        // Id 3 names the child object, and a field of type Transform receives that object's
        // transform.
        Assert.Same(child.Transform, kinds.OtherTransform);
        Assert.Equal(ContentReference.FromKey("UI/Panel.json"), kinds.Asset);
        Assert.Equal(ContentReference.FromLabel("preload"), kinds.Group);
        Assert.Equal([child, null], kinds.Many!);
        Assert.Equal("hidden", kinds.Secret);
    }

    /// <summary>
    /// Loads, writes, loads the written text and writes again. Equal texts show that nothing the
    /// writer puts out is lost in reading, and the values compared below catch a field that both
    /// passes would drop.
    /// </summary>
    [Fact]
    public void WrittenDocumentReadsBackTheSameObjects()
    {
        var first = SceneManager.LoadScene(Parse(AllKindsDocument));
        var text = SceneWriter.Write(first);
        // Loaded beside the first scene, whose objects are still needed for the comparison.
        var second = SceneManager.LoadScene(Parse(text), SceneLoadMode.Additive);

        Assert.Empty(LogSink.Lines);
        Assert.Equal(text, SceneWriter.Write(second));
        var a = first.RootObjects[0].GetComponent<AllKinds>()!;
        var b = second.RootObjects[0].GetComponent<AllKinds>()!;
        // References must lead to the child in the second scene and not back to the one in the
        // first.
        Assert.Same(second.RootObjects[0].Transform.GetChild(0).SceneObject, b.Other);
        Assert.Equal((a.Int, a.Long, a.Float, a.Text, a.Mood, a.Tint, a.Asset, a.Group), (b.Int, b.Long, b.Float, b.Text, b.Mood, b.Tint, b.Asset, b.Group));
        Assert.Equal(a.Style!.Nested![0].Size, b.Style!.Nested![0].Size);
    }

    [Fact]
    public async Task ADocumentPreparedOnAWorkerBuildsTheSameObjectsAndItsMistakesStillLogOnce()
    {
        // The shell prepares its start scene on a worker while the window opens: the lookups log nothing, keep no miss,
        // and the build gives what an unprepared document gives.
        var unknown = AllKindsDocument.Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Odd\", \"components\": [ { \"type\": \"No.Such.Type\" } ] },", StringComparison.Ordinal);
        var prepared = Parse(unknown);
        // Finishes before any loading begins. The unknown type is met here off the test's own
        // thread, and the check below requires that it is not yet logged.
        await Task.Run(prepared.Prepare);
        Assert.Empty(LogSink.Lines);

        // The same text without preparation, as the measure for the prepared one. It logs its own
        // error for the unknown type, which is the first of the two counted below.
        var expected = SceneWriter.Write(SceneManager.LoadScene(Parse(unknown), SceneLoadMode.Additive));
        // The build from the prepared document logs the second error: preparing must neither
        // swallow the mistake nor report it twice.
        var scene = SceneManager.LoadScene(prepared, SceneLoadMode.Additive);

        Assert.Equal(expected, SceneWriter.Write(scene));
        Assert.Equal(2, LogSink.Lines.Count(line => line == (LogType.Error, "Scene document 'test.json': object 'Odd': unknown component type 'No.Such.Type'.")));
        // The total equals the count of the known message, so no other line was logged.
        Assert.Equal(2, LogSink.Lines.Count);
    }

    /// <summary>
    /// Each case puts one bad component on the child, so the messages locate it as 'Root/Child'.
    /// Mistakes inside a value add their path: "Style.Colour" for a nested field, "Numbers[1]" for
    /// the second item. A number must fit its type exactly, so 1.5 is refused for an Int32 and 256
    /// for a Byte, whose largest value is 255. The reference to id 3 points to the child itself,
    /// which carries no MarkerComponent.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "No.Such.Type" }""", "Scene document 'test.json': object 'Root/Child': unknown component type 'No.Such.Type'.")]
    [InlineData("""{ "type": "System.String" }""", "Scene document 'test.json': object 'Root/Child': 'System.String' is not a concrete component type.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Nope": 1 } }""", "Scene document 'test.json': object 'Root/Child': 'Engine.Tests.Scenes.AllKinds' has no serialized field 'Nope'.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Fixed": 1 } }""", "Scene document 'test.json': object 'Root/Child': 'Engine.Tests.Scenes.AllKinds' has no serialized field 'Fixed'.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Service": { "Calls": 1 } } }""", "Scene document 'test.json': object 'Root/Child': 'Engine.Tests.Scenes.AllKinds' has no serialized field 'Service'.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Style": { "Colour": 1 } } }""", "Scene document 'test.json': object 'Root/Child': 'Engine.Tests.Scenes.AllKinds' has no serialized field 'Style.Colour'.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Int": "abc" } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Int' expects Int32, got \"abc\".")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Int": 1.5 } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Int' expects Int32, got 1.5.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Byte": 256 } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Byte' expects Byte, got 256.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Bool": 1 } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Bool' expects Boolean, got 1.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Mood": "Sad" } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Mood' expects Mood, got \"Sad\".")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Mood": "1" } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Mood' expects Mood, got \"1\".")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Numbers": [1, "x"] } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Numbers[1]' expects Int32, got \"x\".")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "V3": [1, 2] } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.V3' expects Vector3, got [1,2].")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Pair": null } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Pair' expects Pair, got null.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Other": { "$ref": 99 } } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Other' refers to unknown id 99.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Marker": { "$ref": 3 } } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Marker' expects MarkerComponent, got {\"$ref\": 3} (object 'Child').")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Other": "Root" } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Other' expects SceneObject, got \"Root\".")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Asset": { "$path": "x" } } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.AllKinds.Asset' expects ContentReference, got {\"$path\":\"x\"}.")]
    [InlineData("""{ "type": "Engine.Tests.Scenes.Guarded", "fields": { "m_Size": -1 } }""", "Scene document 'test.json': object 'Root/Child': field 'Engine.Tests.Scenes.Guarded.m_Size' could not be set: size must not be negative (Parameter 'value')")]
    [InlineData("""{ "type": "Engine.UIRect" }""", "Scene document 'test.json': object 'Root/Child': 'Engine.UIRect' conflicts with the object's Engine.Transform.")]
    public void BadEntryLogsOneErrorAndTheRestLoads(string badComponent, string expected)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay as they are. The good component stands after the bad one on purpose: it loads
        // only if reading goes on past the error.
        var json = $$"""
            { "name": "Bad", "objects": [ { "name": "Root", "children": [ { "name": "Child", "id": 3, "components": [
                {{badComponent}},
                { "type": "Engine.Tests.Scenes.AllKinds", "fields": { "Text": "loaded" } }
            ] } ] } ] }
            """;
        // The conflict needs an object that already has a plain transform entry, so this case puts
        // one before the bad component.
        if (badComponent.Contains("UIRect", StringComparison.Ordinal))
        {
            // Finds its place by the exact text of the document above. If spacing or order there
            // changes, Replace inserts nothing and the case no longer meets the conflict.
            json = json.Replace("\"id\": 3, \"components\": [", "\"id\": 3, \"components\": [ { \"type\": \"Engine.Transform\" },", StringComparison.Ordinal);
        }

        var scene = SceneManager.LoadScene(Parse(json));

        Assert.Equal([(LogType.Error, expected)], LogSink.Lines);
        var child = scene.RootObjects[0].Transform.GetChild(0).SceneObject;
        // A bad field does not discard its component, so the child may hold two AllKinds; the one
        // with the text is the last.
        Assert.Equal("loaded", child.GetComponents<AllKinds>().Last().Text);
    }

    /// <summary>
    /// Mistakes in the entries around the components. Object A must exist in each case: a wrong or
    /// unknown entry is skipped without dropping its object, and with a duplicate id the later
    /// object B is reported. An entry that is no JSON object has no name, so its path is just "/".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "layer": "Nowhere" } ] }""", "Scene document 'test.json': object 'A': unknown layer 'Nowhere'.")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "id": 1 }, { "name": "B", "id": 1 } ] }""", "Scene document 'test.json': object 'B': duplicate id 1.")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "components": [ { "fields": {} } ] } ] }""", "Scene document 'test.json': object 'A': a component entry must be an object with a \"type\", got {\"fields\":{}}.")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "active": "yes" } ] }""", "Scene document 'test.json': object 'A': \"active\" must be true or false, got \"yes\".")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "chidren": [] } ] }""", "Scene document 'test.json': object 'A': unknown entry \"chidren\", got [].")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Scenes.MarkerComponent", "field": {} } ] } ] }""", "Scene document 'test.json': object 'A': unknown entry \"field\", got {}.")]
    [InlineData("""{ "name": "X", "objects": [ 5, { "name": "A" } ] }""", "Scene document 'test.json': object '/': an object entry must be a JSON object, got 5.")]
    public void MalformedObjectEntryLogsOneError(string json, string expected)
    {
        SceneManager.LoadScene(Parse(json));

        Assert.Equal([(LogType.Error, expected)], LogSink.Lines);
        Assert.NotNull(SceneObject.Find("A"));
    }

    /// <summary>
    /// Here the whole document fails, with null and a single error line. Only the start of the
    /// message is compared, because the JSON parser's own wording follows it.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "Scene document 'test.json': invalid JSON: ")]
    [InlineData("[1, 2]", "Scene document 'test.json': the top level must be an object with \"name\" and \"objects\".")]
    public void UnreadableDocumentIsAnErrorAndNull(string json, string expectedStart)
    {
        Assert.Null(SceneDocument.Parse(json, "test.json"));
        var line = Assert.Single(LogSink.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith(expectedStart, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingFileIsAnErrorAndNull()
    {
        // A fresh GUID in the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.json");
        Assert.Null(SceneDocument.Load(path));
        // The rest of the message describes the failed read and is left unchecked.
        Assert.StartsWith($"Scene document '{path}': cannot be read: ", Assert.Single(LogSink.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// With no "name" entry the source path supplies it, without folder and extension:
    /// "Scenes/Launch.json" gives "Launch".
    /// </summary>
    [Fact]
    public void NameFallsBackToTheSourceFileName()
    {
        Assert.Equal("Launch", SceneDocument.Parse("""{ "objects": [] }""", "Scenes/Launch.json")!.Name);
    }

    /// <summary>
    /// A refers to B's component by id 2, and B refers to object C by id 1, both declared later.
    /// The labels seen in Awake prove that the whole document is filled in before the first hook
    /// runs. The hooks then go object by object, Awake and OnEnable of one before the next.
    /// </summary>
    [Fact]
    public void HooksRunAfterEveryFieldAndReferenceIsSet()
    {
        SceneManager.LoadScene(Parse("""
            { "name": "Probe", "objects": [
              { "name": "A", "components": [ { "type": "Engine.Tests.Scenes.AwakeProbe", "fields": { "Label": "a", "Peer": { "$ref": 2 } } } ] },
              { "name": "B", "components": [ { "type": "Engine.Tests.Scenes.AwakeProbe", "id": 2, "fields": { "Label": "b", "Peer": { "$ref": 1 } } } ] },
              { "name": "C", "active": false, "id": 1, "components": [ { "type": "Engine.Tests.Scenes.AwakeProbe", "fields": { "Label": "c" } } ] }
            ] }
            """));
        // Loading alone brings Awake and OnEnable; the Start lines need this frame.
        EngineLoop.Step(0.1f);

        // The inactive object's component awakes with the rest but is neither enabled nor started.
        Assert.Equal(["Awake a peer=b", "OnEnable a", "Awake b peer=c", "OnEnable b", "Awake c peer=none", "Start a", "Start b"], AwakeProbe.Seen);
    }

    /// <summary>
    /// The anchored position is given with two numbers, and the other rectangle fields by their
    /// private names.
    /// </summary>
    [Fact]
    public void UIRectFieldsAndTheShortAnchoredPositionAreRead()
    {
        var scene = SceneManager.LoadScene(Parse("""
            { "name": "UI", "objects": [ { "name": "Canvas", "components": [
                { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } }
              ], "children": [ { "name": "Button", "components": [
                { "type": "Engine.UIRect", "fields": { "m_AnchoredPosition": [10, -20], "m_SizeDelta": [160, 40], "m_Pivot": [0, 1], "m_LocalScale": [2, 2, 1] } }
              ] } ] } ] }
            """));

        Assert.Empty(LogSink.Lines);
        var canvas = scene.RootObjects[0];
        var button = canvas.Transform.GetChild(0).SceneObject;
        // The document names no layer for the canvas, yet it ends up on the UI layer.
        Assert.Equal(Layers.UI, canvas.Layer);
        // The UIRect takes the place of the object's transform instead of standing beside it,
        // which is why an object with a plain transform entry refuses one.
        var rect = Assert.IsType<UIRect>(button.Transform);
        Assert.Equal((new Vector2(10, -20), new Vector2(160, 40), new Vector2(0, 1), new Vector3(2, 2, 1)), (rect.AnchoredPosition, rect.SizeDelta, rect.Pivot, rect.LocalScale));
        Assert.Equal((Vector2.Zero, Vector2.One), (canvas.UIRect!.AnchorMin, canvas.UIRect.AnchorMax));
    }
}
