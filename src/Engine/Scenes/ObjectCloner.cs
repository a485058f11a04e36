/*
 * Clones a scene object tree in two passes inside one deferred Lifecycle section. CopyTree first
 * creates the objects and components and records each original with its copy in m_Map and
 * m_Components; CopyFields then fills the saved members. The split matters because a field may
 * refer to something later in the tree, whose copy must already be in the map. An instance serves
 * one CloneFor call, as its map and list are never cleared.
 */
using System.Collections;

namespace Engine.Scenes;

/// <summary>
/// Copies an object tree with every component and saved field. References into the copied tree point at the copies;
/// references elsewhere are kept. Hooks of the copies run once the whole copy is set up.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Records at this depth are returned uncopied, which ends the recursion when records refer
    /// back to themselves.
    /// </summary>
    private const int MaxRecordDepth = 32;
    private readonly Dictionary<object, object> m_Map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Copy)> m_Components = [];

    /// <summary>Copies the tree of <paramref name="original"/> (an object or a component) and returns the copy of it.</summary>
    public static object CloneFor(object original, Transform? parent)
    {
        var cloner = new ObjectCloner();
        // A component is cloned by way of its whole object; the map lookup at the end then picks
        // the copy that matches what was passed in.
        var root = original as SceneObject ?? ((Component)original).SceneObject;
        Lifecycle.BeginDeferred();
        try
        {
            cloner.CopyTree(root, parent);
            foreach (var (source, target) in cloner.m_Components)
            {
                cloner.CopyFields(source, target);
            }

            return cloner.m_Map[original];
        }
        finally
        {
            Lifecycle.EndDeferred();
        }
    }

    private void CopyTree(SceneObject original, Transform? parent)
    {
        var rect = original.Transform is UIRect;
        var copy = parent == null ? new SceneObject(original.Name, rect) : SceneObject.CreateDetached(original.Name, rect, template: false);
        Map(original, copy);
        // The rect flag only tells UIRect from other transforms, so a more derived type is added
        // here by its exact type. This comes before copy.Transform is parented and mapped.
        if (original.Transform.GetType() != copy.Transform.GetType())
        {
            copy.AddComponent(original.Transform.GetType());
        }

        if (parent != null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        copy.Layer = original.Layer;
        copy.SetActive(original.ActiveSelf);
        // Transforms are paired here because the component loop below skips them.
        Map(original.Transform, copy.Transform);
        m_Components.Add((original.Transform, copy.Transform));

        foreach (var component in original.Components)
        {
            if (component.IsDestroyed || component is Transform)
            {
                continue;
            }

            var added = copy.AddComponent(component.GetType());
            Map(component, added);
            m_Components.Add((component, added));
        }

        foreach (var child in original.Transform.Children.ToArray())
        {
            CopyTree(child.SceneObject, copy.Transform);
        }
    }

    private void Map(object original, object copy) => m_Map[original] = copy;

    private void CopyFields(object source, object target)
    {
        foreach (var member in SerializedMembers.Of(source.GetType()))
        {
            if (member.IsSaved)
            {
                member.SetValue(target, CopyValue(member.GetValue(source), 0));
            }
        }
    }

    private object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
            case string:
            case ContentReference:
                return value;
            case SceneObject or Component:
                // References come before the record case, or they would be copied as plain data.
                // One without a map entry lies outside the tree and is returned unchanged.
                return m_Map.GetValueOrDefault(value, value);
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), depth + 1), i);
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, depth + 1));
                }

                return listCopy;
        }

        var type = value.GetType();
        // Simple values need no copy, and a type with numeric tuple fields is passed on whole.
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal) || depth >= MaxRecordDepth || SerializedMembers.NumericTupleFields(type) != null)
        {
            return value;
        }

        // A record: a fresh instance with its saved members copied (a boxed struct is already a copy).
        var record = type.IsValueType ? value : Activator.CreateInstance(type)!;
        foreach (var member in SerializedMembers.Of(type))
        {
            if (member.IsSaved)
            {
                // Depth grows with each nesting level: a record in a field is at 0, a list inside
                // it at 1 and that list's items at 2. Records and collections are not entered in
                // m_Map, so one instance reached through two fields becomes two copies.
                member.SetValue(record, CopyValue(member.GetValue(value), depth + 1));
            }
        }

        return record;
    }
}
