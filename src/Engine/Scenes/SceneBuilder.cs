/*
 * Turns a parsed SceneDocument into scene objects or templates, using a new builder for each call.
 * Build first walks the entries through CreateObject, which creates objects and components, fills
 * m_Ids and queues the components in m_Fields. SetFields then works through that queue with a
 * reader that sees the complete id table. Both passes run in one deferred Lifecycle section, and
 * problems in the document are logged with the object's path.
 */
namespace Engine.Scenes;

/// <summary>
/// Builds a document into objects: first every object and component (so references have targets), then every field,
/// and only then Awake and OnEnable. A bad entry is one error line and is skipped; the rest still loads.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly SceneDocument m_Document;
    private readonly Scene? m_Scene;
    private readonly bool m_Template;
    /// <summary>
    /// Objects and components share this one id space, so an object and a component with the same
    /// id count as duplicates.
    /// </summary>
    private readonly Dictionary<int, object> m_Ids = [];
    /// <summary>
    /// Holds the components that were created, in document order, each with the object path its
    /// later error lines need.
    /// </summary>
    private readonly List<(Component Component, ComponentEntry Entry, string Path)> m_Fields = [];

    private SceneBuilder(SceneDocument document, Scene? scene, bool template)
    {
        m_Document = document;
        m_Scene = scene;
        m_Template = template;
    }

    /// <summary>Builds the document's objects as roots of <paramref name="scene"/>.</summary>
    public static List<SceneObject> BuildInto(SceneDocument document, Scene scene) => new SceneBuilder(document, scene, template: false).Build();

    /// <summary>Builds the document's objects as inert template roots that belong to no scene.</summary>
    public static List<SceneObject> BuildTemplate(SceneDocument document) => new SceneBuilder(document, null, template: true).Build();

    /// <summary>
    /// Returns only the top-level objects; their descendants are reached through the transforms.
    /// </summary>
    private List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();
        Lifecycle.BeginDeferred();
        try
        {
            foreach (var entry in m_Document.Objects)
            {
                roots.Add(CreateObject(entry, null, ""));
            }

            // Created after the whole tree exists, so a field may name an id that appears further
            // down in the document.
            var reader = new SceneValueReader(m_Ids);
            foreach (var (component, entry, path) in m_Fields)
            {
                SetFields(reader, component, entry, path);
            }
        }
        finally
        {
            // Runs on failure too, so an exception that leaves the build does not leave the
            // deferred section open.
            Lifecycle.EndDeferred();
        }

        return roots;
    }

    /// <summary>
    /// Creates one object and then, recursively, its children. The path joins the names from the
    /// root, such as "Menu/Panel/Label", and serves only for error lines.
    /// </summary>
    private SceneObject CreateObject(SceneObjectEntry entry, SceneObject? parent, string parentPath)
    {
        var path = parentPath.Length == 0 ? entry.Name : $"{parentPath}/{entry.Name}";
        // Runs parallel to entry.Components, index for index. An unresolved type stays as null
        // here and is reported by CreateComponent.
        var types = entry.Components.Select(c => TypeResolver.Find(c.TypeName)).ToArray();
        // The transform type must be known before the object is created, so the list is searched
        // for it up front. The first concrete match wins, wherever it stands among the components.
        var transformType = types.FirstOrDefault(t => t != null && typeof(Transform).IsAssignableFrom(t) && !t.IsAbstract);
        var rect = transformType != null && typeof(UIRect).IsAssignableFrom(transformType);

        // Only a root of a real scene is given m_Scene. Children start detached and join through
        // SetParent below, while template roots stay detached.
        var sceneObject = parent == null && !m_Template
            ? new SceneObject(entry.Name, rect, m_Scene)
            : SceneObject.CreateDetached(entry.Name, rect, m_Template);
        if (transformType != null && transformType != sceneObject.Transform.GetType())
        {
            sceneObject.AddComponent(transformType);
        }

        if (parent != null)
        {
            sceneObject.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        sceneObject.SetActive(entry.Active);
        if (entry.Layer != null)
        {
            var layer = Layers.NameToLayer(entry.Layer);
            // A negative index means the name is unknown; the object is still built and keeps the
            // layer it already has.
            if (layer < 0)
            {
                Error(path, $"unknown layer '{entry.Layer}'.");
            }
            else
            {
                sceneObject.Layer = layer;
            }
        }

        Identify(entry.Id, sceneObject, path);
        for (var i = 0; i < entry.Components.Count; i++)
        {
            // A null result was already logged, so the entry gets neither an id nor queued fields,
            // and the loop goes on with the next component.
            var component = CreateComponent(sceneObject, entry.Components[i], types[i], path);
            if (component != null)
            {
                Identify(entry.Components[i].Id, component, path);
                m_Fields.Add((component, entry.Components[i], path));
            }
        }

        foreach (var child in entry.Children)
        {
            CreateObject(child, sceneObject, path);
        }

        return sceneObject;
    }

    private Component? CreateComponent(SceneObject sceneObject, ComponentEntry entry, Type? type, string path)
    {
        if (type == null)
        {
            Error(path, $"unknown component type '{entry.TypeName}'.");
            return null;
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Error(path, $"'{entry.TypeName}' is not a concrete component type.");
            return null;
        }

        // The object already has its transform, so nothing is added: the entry yields the existing
        // one, and its id and fields apply to that. An entry with a different type than the chosen
        // one is refused.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (sceneObject.Transform.GetType() != type)
            {
                Error(path, $"'{entry.TypeName}' conflicts with the object's {sceneObject.Transform.GetType().FullName}.");
                return null;
            }

            return sceneObject.Transform;
        }

        try
        {
            // A missing constructor or an exception thrown inside one costs only this component.
            // Reflection wraps the latter, hence the inner message in the error line.
            return sceneObject.AddComponent(type);
        }
        catch (Exception exception) when (exception is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            Error(path, $"cannot create '{entry.TypeName}': {(exception.InnerException ?? exception).Message}");
            return null;
        }
    }

    private void Identify(int? id, object target, string path)
    {
        if (id is not { } value)
        {
            return;
        }

        // The first holder keeps the id. A later one is still built, but references to that id
        // lead to the first.
        if (!m_Ids.TryAdd(value, target))
        {
            Error(path, $"duplicate id {value}.");
        }
    }

    /// <summary>
    /// Handles each field on its own, so a bad one is logged and the others are still set.
    /// </summary>
    private void SetFields(SceneValueReader reader, Component component, ComponentEntry entry, string path)
    {
        var type = component.GetType();
        foreach (var (name, node) in entry.Fields)
        {
            var member = SerializedMembers.Find(type, name);
            if (member == null)
            {
                Error(path, $"'{entry.TypeName}' has no serialized field '{name}'.");
                continue;
            }

            try
            {
                member.SetValue(component, reader.Read(node, member.Type, name));
            }
            catch (SceneValueException problem) when (problem.UnknownField)
            {
                Error(path, $"'{entry.TypeName}' has no serialized field '{problem.Path}'.");
            }
            catch (SceneValueException problem)
            {
                Error(path, $"field '{entry.TypeName}.{problem.Path}' {problem.Message}.");
            }
            catch (Exception exception) when (exception is System.Reflection.TargetInvocationException or MissingMethodException or ArgumentException)
            {
                // A setter or a record's constructor of game code refused the value.
                Error(path, $"field '{entry.TypeName}.{name}' could not be set: {(exception.InnerException ?? exception).Message}");
            }
        }
    }

    /// <summary>
    /// Only logs and does not throw, so each caller must itself skip the bad entry.
    /// </summary>
    private void Error(string path, string problem) => Log.Error($"Scene document '{m_Document.Source}': object '{path}': {problem}");
}
