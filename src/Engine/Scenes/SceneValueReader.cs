/*
 * Converts the JSON nodes of a scene document into values of the declared field types. Read picks
 * a branch by the target type and calls itself for nullable, array, list and record contents,
 * extending the path by an index or a name at each step. A value that does not fit raises
 * SceneValueException with that path, and nothing here catches it, so a caller gets a complete
 * value or none. References are looked up in the id map as they are read, so their targets must be
 * in the map by then.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Scenes;

/// <summary>A document value that cannot be set; <see cref="Path"/> is the field path within the component.</summary>
internal sealed class SceneValueException(string path, string problem, bool unknownField = false) : Exception(problem)
{
    public string Path { get; } = path;

    /// <summary>
    /// True when a record names a member its type does not have. The message is then empty, so
    /// whoever catches the exception must word the problem from Path.
    /// </summary>
    public bool UnknownField { get; } = unknownField;
}

/// <summary>Turns document values into field values of the declared types; references resolve through the document's ids.</summary>
internal sealed class SceneValueReader(IReadOnlyDictionary<int, object> ids)
{
    public object? Read(JsonNode? node, Type type, string path)
    {
        if (node == null)
        {
            // A JSON null arrives as a null node. Classes, interfaces and nullable structs accept
            // it; a plain int or struct does not.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null)
            {
                return null;
            }

            throw Mismatch(node, type, path);
        }

        // A boxed nullable is just its boxed value, so reading the underlying type gives something
        // a nullable field accepts.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            return Read(node, underlying, path);
        }

        if (type == typeof(string))
        {
            return node is JsonValue value && value.TryGetValue<string>(out var text) ? text : throw Mismatch(node, type, path);
        }

        if (type == typeof(bool))
        {
            return node is JsonValue value && value.TryGetValue<bool>(out var flag) ? flag : throw Mismatch(node, type, path);
        }

        if (type.IsEnum)
        {
            return ReadEnum(node, type, path);
        }

        if (SerializedMembers.IsNumber(type))
        {
            return ReadNumber(node, type, path);
        }

        // JSON has no character type, so a string of exactly one UTF-16 unit stands for it: "a" is
        // read, while "" and "ab" are refused.
        if (type == typeof(char))
        {
            return node is JsonValue value && value.TryGetValue<string>(out var text) && text.Length == 1 ? text[0] : throw Mismatch(node, type, path);
        }

        if (type == typeof(ContentReference))
        {
            return ReadContentReference(node, path);
        }

        // An interface cannot be constructed, so it is treated as a reference to an implementing
        // object or component and must be caught before the record fallback.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            return ReadReference(node, type, path);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = node as JsonArray ?? throw Mismatch(node, type, path);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // The index goes into the path, so a bad third item of "points" is reported at
                // "points[2]".
                array.SetValue(Read(items[i], element, $"{path}[{i}]"), i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var items = node as JsonArray ?? throw Mismatch(node, type, path);
            // The count reaches the List constructor as its capacity; the list starts empty and
            // Add fills it in document order.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(Read(items[i], element, $"{path}[{i}]"));
            }

            return list;
        }

        return ReadRecord(node, type, path);
    }

    private static object ReadNumber(JsonNode node, Type type, string path)
    {
        // Checks the JSON kind first, so a quoted "5" is not taken for a number.
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
        {
            throw Mismatch(node, type, path);
        }

        object? result = null;
        // Each arm boxes the exact field type, which setting the field by reflection relies on.
        // Out-of-range or fractional input fails the conversion: 300 for a byte, 1.5 for an int. A
        // float also needs the finite check, because a number such as 1e39 can parse to infinity.
        // Types not listed end as a mismatch.
        var ok = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => Try<float>(value, out result) && float.IsFinite((float)result!),
            TypeCode.Double => Try<double>(value, out result),
            TypeCode.Decimal => Try<decimal>(value, out result),
            TypeCode.Int32 => Try<int>(value, out result),
            TypeCode.Int64 => Try<long>(value, out result),
            TypeCode.Int16 => Try<short>(value, out result),
            TypeCode.Byte => Try<byte>(value, out result),
            TypeCode.SByte => Try<sbyte>(value, out result),
            TypeCode.UInt16 => Try<ushort>(value, out result),
            TypeCode.UInt32 => Try<uint>(value, out result),
            TypeCode.UInt64 => Try<ulong>(value, out result),
            _ => false,
        };
        return ok ? result! : throw Mismatch(node, type, path);

        static bool Try<T>(JsonValue value, out object? result)
        {
            var ok = value.TryGetValue<T>(out var typed);
            result = typed;
            return ok;
        }
    }

    /// <summary>
    /// Case must match the declared name. Enum.TryParse also takes comma-separated names, so "A, B"
    /// reads as the combined value, the form ToString gives SceneWriter for a flags enum.
    /// </summary>
    private static object ReadEnum(JsonNode node, Type type, string path)
    {
        // By name only: a number would silently accept values the enum does not define.
        if (node is JsonValue value && value.TryGetValue<string>(out var name) && name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' &&
            Enum.TryParse(type, name, ignoreCase: false, out var parsed))
        {
            return parsed!;
        }

        throw Mismatch(node, type, path);
    }

    private static ContentReference ReadContentReference(JsonNode node, string path)
    {
        // Exactly one property is allowed, so an object with both $key and $label is refused
        // rather than one of them being chosen. Any other name, or a value that is not a string,
        // falls through to the mismatch below.
        if (node is JsonObject { Count: 1 } content)
        {
            var (key, value) = content.First();
            if (value is JsonValue text && text.TryGetValue<string>(out var address))
            {
                if (key == "$key")
                {
                    return ContentReference.FromKey(address);
                }

                if (key == "$label")
                {
                    return ContentReference.FromLabel(address);
                }
            }
        }

        throw Mismatch(node, typeof(ContentReference), path);
    }

    private object ReadReference(JsonNode node, Type type, string path)
    {
        if (node is not JsonObject { Count: 1 } reference || reference["$ref"] is not JsonValue idValue || !idValue.TryGetValue<int>(out var id))
        {
            throw Mismatch(node, type, path);
        }

        if (!ids.TryGetValue(id, out var target))
        {
            throw new SceneValueException(path, $"refers to unknown id {id}");
        }

        // The first matching arm wins. A target that already fits is used directly; an object id
        // given for a component or interface field is resolved through GetComponent; a component
        // id given for an object field yields its owner. A component of the wrong type is not
        // searched for siblings and ends as null.
        var adapted = target switch
        {
            _ when type.IsInstanceOfType(target) => target,
            SceneObject sceneObject when type != typeof(SceneObject) => sceneObject.GetComponent(type),
            Component component when type == typeof(SceneObject) => component.SceneObject,
            _ => null,
        };
        // Null here means either that no arm fitted or that GetComponent found nothing; both are
        // reported with a description of the target.
        return adapted ?? throw new SceneValueException(path, $"expects {SerializedMembers.FriendlyName(type)}, got {{\"$ref\": {id}}} ({Describe(target)})");
    }

    private static string Describe(object target) => target is SceneObject o ? $"object '{o.Name}'" : $"a {target.GetType().Name}";

    private object ReadRecord(JsonNode node, Type type, string path)
    {
        // A struct made only of numbers has two spellings: an array in field order, such as [1, 2,
        // 3], or an object with field names, handled further down.
        if (node is JsonArray items && SerializedMembers.NumericTupleFields(type) is { } fields)
        {
            if (items.Count != fields.Length)
            {
                throw Mismatch(node, type, path);
            }

            // Kept boxed as object on purpose: SetValue changes the box in place, whereas on an
            // unboxed struct it would change a temporary copy.
            var tuple = Activator.CreateInstance(type)!;
            for (var i = 0; i < fields.Length; i++)
            {
                // A null item is reported with the whole array, while an item of the wrong kind is
                // reported by itself; both use the tuple's path without an index.
                fields[i].SetValue(tuple, ReadNumber(items[i] ?? throw Mismatch(node, type, path), fields[i].FieldType, path));
            }

            return tuple;
        }

        if (node is not JsonObject members)
        {
            throw Mismatch(node, type, path);
        }

        // Members the document leaves out keep the values they have after construction.
        var record = Activator.CreateInstance(type) ?? throw Mismatch(node, type, path);
        foreach (var (name, value) in members)
        {
            // Goes through the same member table as saving, but also finds marked properties,
            // which SceneWriter does not write.
            var member = SerializedMembers.Find(type, name) ?? throw new SceneValueException($"{path}.{name}", "", unknownField: true);
            member.SetValue(record, Read(value, member.Type, $"{path}.{name}"));
        }

        return record;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static SceneValueException Mismatch(JsonNode? node, Type type, string path) =>
        new(path, $"expects {SerializedMembers.FriendlyName(type)}, got {Snippet(node)}");

    /// <summary>The offending value as written, shortened so one bad entry stays one readable line.</summary>
    internal static string Snippet(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        // The limit includes the dots: 61 characters become 57 plus "...", again 60.
        return text.Length <= 60 ? text : text[..57] + "...";
    }
}
