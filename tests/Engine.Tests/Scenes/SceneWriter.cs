/*
 * Turns live scene objects into indented JSON text in two passes. Write first collects the objects
 * and components under the roots, so that a reference can be judged inside or outside; WriteObject
 * then walks the same trees, with WriteValue turning saved fields into nodes. WriteReference hands
 * out an id when a target is first referred to, and the ids are put on the entries at the end,
 * since a target may be written before or after the reference to it. One instance serves one call,
 * so entries, ids and the current path are not shared between documents.
 */
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// Writes object trees as scene documents, the inverse of <see cref="SceneDocument"/>: every component with its saved
/// fields, and an id on each object or component that a field refers to.
/// </summary>
public sealed class SceneWriter
{
    /// <summary>
    /// Caps nesting so that a record that leads back to itself ends in null instead of recursing
    /// without end. List levels count too: a field's own value is at depth 0, a record in a list
    /// field at 1.
    /// </summary>
    private const int MaxRecordDepth = 32;

    private readonly HashSet<object> m_InTree = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, JsonObject> m_Entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Path of the object whose fields are being written, such as "Panel/Button"; only the warnings
    /// use it.
    /// </summary>
    private string m_Path = "";

    private SceneWriter()
    {
    }

    public static string Write(Scene scene) => Write(scene.Name, scene.RootObjects);

    /// <summary>The document text for <paramref name="roots"/>; a reference to something outside them is written as null with a warning.</summary>
    public static string Write(string name, IEnumerable<SceneObject> roots)
    {
        var writer = new SceneWriter();
        // Made into a list because the roots are walked twice and both passes must see the same
        // ones.
        var list = roots.Where(r => !r.IsDestroyed).ToList();
        foreach (var root in list)
        {
            writer.Collect(root);
        }

        var objects = new JsonArray();
        foreach (var root in list)
        {
            objects.Add(writer.WriteObject(root, ""));
        }

        // Has to wait until the trees are written, when the targets have their entries.
        // WriteReference gives ids only to live objects and components inside the trees, so the
        // lookup has no fallback.
        foreach (var (target, id) in writer.m_Ids)
        {
            writer.m_Entries[target]["id"] = id;
        }

        var document = new JsonObject { ["name"] = name, ["objects"] = objects };
        using var buffer = new MemoryStream();
        // Disposed before the buffer is read, because the writer flushes its last bytes then.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            document.WriteTo(json);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Collect(SceneObject sceneObject)
    {
        m_InTree.Add(sceneObject);
        foreach (var component in sceneObject.Components)
        {
            m_InTree.Add(component);
        }

        foreach (var child in sceneObject.Transform.Children)
        {
            Collect(child.SceneObject);
        }
    }

    private JsonObject WriteObject(SceneObject sceneObject, string parentPath)
    {
        var path = parentPath.Length == 0 ? sceneObject.Name : $"{parentPath}/{sceneObject.Name}";
        var entry = new JsonObject { ["name"] = sceneObject.Name, ["active"] = sceneObject.ActiveSelf };
        var layer = Layers.LayerToName(sceneObject.Layer);
        if (layer.Length > 0)
        {
            entry["layer"] = layer;
        }

        m_Entries[sceneObject] = entry;

        var components = new JsonArray();
        foreach (var component in sceneObject.Components)
        {
            // Collect takes in destroyed components as well; they get no entry here, and
            // WriteReference writes null for them.
            if (component.IsDestroyed)
            {
                continue;
            }

            m_Path = path;
            var fields = new JsonObject();
            foreach (var member in SerializedMembers.Of(component.GetType()))
            {
                if (member.IsSaved)
                {
                    fields[member.Name] = WriteValue(member.GetValue(component), member.Name, 0);
                }
            }

            var componentEntry = new JsonObject { ["type"] = component.GetType().FullName, ["fields"] = fields };
            m_Entries[component] = componentEntry;
            components.Add(componentEntry);
        }

        entry["components"] = components;
        if (sceneObject.Transform.ChildCount > 0)
        {
            var children = new JsonArray();
            foreach (var child in sceneObject.Transform.Children)
            {
                children.Add(WriteObject(child.SceneObject, path));
            }

            entry["children"] = children;
        }

        return entry;
    }

    /// <summary>
    /// The order of the checks matters: scene objects and components become references before the
    /// last step could write them out as records, and only a type that nothing else matches becomes
    /// a record of its saved members. The field text grows on the way down, as in "Links[1]" or
    /// "Style.Size", to name the exact spot in a warning.
    /// </summary>
    private JsonNode? WriteValue(object? value, string field, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string text:
                return text;
            case bool flag:
                return flag;
            case char letter:
                return letter.ToString();
            case Enum:
                return value.ToString();
            case ContentReference content:
                return content.IsEmpty ? null : content.IsLabel ? new JsonObject { ["$label"] = content.Label } : new JsonObject { ["$key"] = content.Key };
            case SceneObject or Component:
                return WriteReference(value, field);
            // Takes arrays and generic lists only; another IList falls through to the type checks
            // below.
            case IList list when value is Array || value.GetType().IsGenericType:
                var items = new JsonArray();
                for (var i = 0; i < list.Count; i++)
                {
                    items.Add(WriteValue(list[i], $"{field}[{i}]", depth + 1));
                }

                return items;
        }

        var type = value.GetType();
        if (SerializedMembers.IsNumber(type))
        {
            return Number(value);
        }

        // The values go into a bare array in the order the fields are returned: 1, 2 and 3 give
        // [1, 2, 3].
        if (SerializedMembers.NumericTupleFields(type) is { } numbers)
        {
            var tuple = new JsonArray();
            foreach (var number in numbers)
            {
                tuple.Add(Number(number.GetValue(value)!));
            }

            return tuple;
        }

        if (depth >= MaxRecordDepth)
        {
            Log.Warning($"Scene writer: object '{m_Path}': field '{field}' nests deeper than {MaxRecordDepth} records; written as null.");
            return null;
        }

        var record = new JsonObject();
        foreach (var member in SerializedMembers.Of(type))
        {
            if (member.IsSaved)
            {
                record[member.Name] = WriteValue(member.GetValue(value), $"{field}.{member.Name}", depth + 1);
            }
        }

        return record;
    }

    /// <summary>
    /// A float is kept apart from double so that 0.1f is written as 0.1, without the digits that
    /// widening would add. A ulong has its own case because values above long.MaxValue would
    /// overflow the conversion that serves the smaller integer types.
    /// </summary>
    private static JsonValue Number(object value) => value switch
    {
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        long l => JsonValue.Create(l),
        ulong u => JsonValue.Create(u),
        _ => JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
    };

    private JsonNode? WriteReference(object target, string field)
    {
        // Comes before the tree check, so a destroyed target gives null without a warning.
        if (target is SceneObject { IsDestroyed: true } or Component { IsDestroyed: true })
        {
            return null;
        }

        if (!m_InTree.Contains(target))
        {
            Log.Warning($"Scene writer: object '{m_Path}': field '{field}' refers to '{target}' outside the written objects; written as null.");
            return null;
        }

        // Ids count from 1 in order of first reference: the first target gets 1, the next gets 2,
        // and another reference to the first reuses 1.
        if (!m_Ids.TryGetValue(target, out var id))
        {
            id = m_Ids.Count + 1;
            m_Ids[target] = id;
        }

        return new JsonObject { ["$ref"] = id };
    }
}
