using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Scenes;

/// <summary>
/// A scene or template as JSON: a tree of objects with components by full type name and their saved fields.
/// Types are resolved when the document is built, so a document may name components of code loaded later.
/// </summary>
public sealed class SceneDocument
{
    private static readonly JsonDocumentOptions s_Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private SceneDocument(string name, string source, IReadOnlyList<SceneObjectEntry> objects)
    {
        Name = name;
        Source = source;
        Objects = objects;
    }

    /// <summary>The scene's name: the document's "name", else the source's file name without extension.</summary>
    public string Name { get; }

    /// <summary>Where the document came from (a file path or a content address); errors name it.</summary>
    public string Source { get; }

    public IReadOnlyList<SceneObjectEntry> Objects { get; }

    /// <summary>
    /// Looks up the component types the document names, their frame hooks and saved members, so a build finds them
    /// known: a worker may do this while the main thread is busy (opening the window) and the build then spends its
    /// time on objects. A type that cannot be found yet is looked up again by the build.
    /// </summary>
    public void Prepare() => Prepare(Objects);

    private static void Prepare(IReadOnlyList<SceneObjectEntry> objects)
    {
        foreach (var entry in objects)
        {
            foreach (var component in entry.Components)
            {
                if (TypeResolver.Find(component.TypeName) is { } type && typeof(Component).IsAssignableFrom(type))
                {
                    EngineLoop.PrepareHooks(type);
                    foreach (var (name, _) in component.Fields)
                    {
                        SerializedMembers.Find(type, name);
                    }
                }
            }

            Prepare(entry.Children);
        }
    }

    /// <summary>Reads a file; a missing or unreadable file is an error line and null.</summary>
    public static SceneDocument? Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Scene document '{path}': cannot be read: {exception.Message}");
            return null;
        }

        return Parse(text, path);
    }

    /// <summary>Parses a document; invalid JSON is an error line and null, a malformed entry is an error line and skipped.</summary>
    public static SceneDocument? Parse(string json, string source)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: s_Options);
        }
        catch (JsonException exception)
        {
            Log.Error($"Scene document '{source}': invalid JSON: {exception.Message}");
            return null;
        }

        if (root is not JsonObject document)
        {
            Log.Error($"Scene document '{source}': the top level must be an object with \"name\" and \"objects\".");
            return null;
        }

        var name = document["name"] is JsonValue nameValue && nameValue.TryGetValue<string>(out var given) && given.Length > 0
            ? given
            : System.IO.Path.GetFileNameWithoutExtension(source);
        var parser = new EntryParser(source);
        var objects = parser.ObjectList(document["objects"], "");
        return new SceneDocument(name, source, objects);
    }

    private sealed class EntryParser(string source)
    {
        private static readonly string[] s_ObjectKeys = ["name", "active", "layer", "id", "components", "children"];
        private static readonly string[] s_ComponentKeys = ["type", "id", "fields"];

        public List<SceneObjectEntry> ObjectList(JsonNode? node, string parentPath)
        {
            var list = new List<SceneObjectEntry>();
            if (node == null)
            {
                return list;
            }

            if (node is not JsonArray items)
            {
                Malformed(parentPath, "\"objects\" and \"children\" must be arrays", node);
                return list;
            }

            foreach (var item in items)
            {
                var entry = Object(item, parentPath);
                if (entry != null)
                {
                    list.Add(entry);
                }
            }

            return list;
        }

        private SceneObjectEntry? Object(JsonNode? node, string parentPath)
        {
            if (node is not JsonObject entry)
            {
                Malformed(parentPath, "an object entry must be a JSON object", node);
                return null;
            }

            var name = String(entry, "name") ?? "SceneObject";
            var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
            UnknownKeys(entry, s_ObjectKeys, path);
            var active = true;
            if (entry["active"] is { } activeNode)
            {
                if (activeNode is JsonValue activeValue && activeValue.TryGetValue<bool>(out var flag))
                {
                    active = flag;
                }
                else
                {
                    Malformed(path, "\"active\" must be true or false", activeNode);
                }
            }

            string? layer = null;
            if (entry["layer"] is { } layerNode)
            {
                layer = layerNode is JsonValue layerValue && layerValue.TryGetValue<string>(out var layerName) ? layerName : null;
                if (layer == null)
                {
                    Malformed(path, "\"layer\" must be a layer name", layerNode);
                }
            }

            var components = new List<ComponentEntry>();
            if (entry["components"] is { } componentsNode)
            {
                if (componentsNode is JsonArray componentItems)
                {
                    foreach (var item in componentItems)
                    {
                        var component = Component(item, path);
                        if (component != null)
                        {
                            components.Add(component);
                        }
                    }
                }
                else
                {
                    Malformed(path, "\"components\" must be an array", componentsNode);
                }
            }

            return new SceneObjectEntry(name, active, layer, Id(entry, path), components, ObjectList(entry["children"], path));
        }

        private ComponentEntry? Component(JsonNode? node, string path)
        {
            if (node is not JsonObject entry || String(entry, "type") is not { Length: > 0 } type)
            {
                Malformed(path, "a component entry must be an object with a \"type\"", node);
                return null;
            }

            UnknownKeys(entry, s_ComponentKeys, path);
            JsonObject fields;
            switch (entry["fields"])
            {
                case null:
                    fields = [];
                    break;
                case JsonObject given:
                    fields = given;
                    break;
                default:
                    Malformed(path, $"\"fields\" of '{type}' must be an object", entry["fields"]);
                    fields = [];
                    break;
            }

            return new ComponentEntry(type, Id(entry, path), fields);
        }

        private int? Id(JsonObject entry, string path)
        {
            if (entry["id"] is not { } idNode)
            {
                return null;
            }

            if (idNode is JsonValue idValue && idValue.TryGetValue<int>(out var id))
            {
                return id;
            }

            Malformed(path, "\"id\" must be an integer", idNode);
            return null;
        }

        /// <summary>A misspelt key would silently drop what it holds (a whole subtree for "children").</summary>
        private void UnknownKeys(JsonObject entry, string[] known, string path)
        {
            foreach (var (key, value) in entry)
            {
                if (Array.IndexOf(known, key) < 0)
                {
                    Malformed(path, $"unknown entry \"{key}\"", value);
                }
            }
        }

        private static string? String(JsonObject entry, string name) =>
            entry[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

        private void Malformed(string path, string problem, JsonNode? node) =>
            Log.Error($"Scene document '{source}': object '{(path.Length == 0 ? "/" : path)}': {problem}, got {SceneValueReader.Snippet(node)}.");
    }
}
