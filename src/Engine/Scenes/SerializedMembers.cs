using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>A saved member of a type: a field, or a <see cref="SceneFieldAttribute"/> property documents may set.</summary>
internal sealed class SerializedMember
{
    private readonly FieldInfo? m_Field;
    private readonly PropertyInfo? m_Property;

    public SerializedMember(FieldInfo field)
    {
        m_Field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public SerializedMember(PropertyInfo property)
    {
        m_Property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>Properties are alternative spellings of saved fields: read from documents, never written or copied.</summary>
    public bool IsSaved => m_Field != null;

    public object? GetValue(object target) => m_Field != null ? m_Field.GetValue(target) : m_Property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (m_Field != null)
        {
            m_Field.SetValue(target, value);
        }
        else
        {
            m_Property!.SetValue(target, value);
        }
    }
}

/// <summary>
/// Which members of a type are its saved state: public instance fields and members marked
/// <see cref="SceneFieldAttribute"/>, through the base classes, of a kind a document can hold.
/// </summary>
internal static class SerializedMembers
{
    private sealed record TypeMembers(SerializedMember[] All, Dictionary<string, SerializedMember> ByName);

    // What a type saves follows from the type alone, so one answer serves every engine of the process.
    private static readonly ConcurrentDictionary<Type, TypeMembers> s_Members = new();
    private static readonly ConcurrentDictionary<(Type Type, bool Declared), bool> s_Supported = new();

    // The types this thread is deciding: a scene may be prepared on a worker while the main thread builds another.
    [ThreadStatic]
    private static HashSet<(Type Type, bool Declared)>? t_Deciding;

    public static IReadOnlyList<SerializedMember> Of(Type type) => Get(type).All;

    public static SerializedMember? Find(Type type, string name) => Get(type).ByName.GetValueOrDefault(name);

    private static TypeMembers Get(Type type) => s_Members.GetOrAdd(type, Collect);

    private static TypeMembers Collect(Type type)
    {
        // Base classes first so saved output reads from the general to the particular.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var all = new List<SerializedMember>();
        var byName = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(flags))
            {
                var marked = field.IsDefined(typeof(SceneFieldAttribute), inherit: true);
                var saved = marked || (field.IsPublic && !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute)));
                if (saved && IsSupported(field.FieldType, declared: marked))
                {
                    Add(new SerializedMember(field));
                }
            }

            foreach (var property in t.GetProperties(flags))
            {
                if (property.IsDefined(typeof(SceneFieldAttribute), inherit: true) && property.CanWrite && property.CanRead &&
                    property.GetIndexParameters().Length == 0 && IsSupported(property.PropertyType, declared: true))
                {
                    Add(new SerializedMember(property));
                }
            }
        }

        return new TypeMembers([.. all], byName);

        void Add(SerializedMember member)
        {
            // A derived member hides a base one of the same name.
            if (byName.TryGetValue(member.Name, out var hidden))
            {
                all.Remove(hidden);
            }

            byName[member.Name] = member;
            all.Add(member);
        }
    }

    /// <summary>
    /// Whether a value of this type can be written in a document (and so saved and copied). A plain class counts as
    /// a record when it is declared serializable, or when the field holding it is marked
    /// <see cref="SceneFieldAttribute"/> (<paramref name="declared"/>), which says as much.
    /// </summary>
    public static bool IsSupported(Type type, bool declared = false)
    {
        if (s_Supported.TryGetValue((type, declared), out var known))
        {
            return known;
        }

        // Assume yes while deciding so that self-referencing records terminate.
        var deciding = t_Deciding ??= [];
        if (!deciding.Add((type, declared)))
        {
            return true;
        }

        bool result;
        try
        {
            result = Decide(type, declared);
        }
        finally
        {
            deciding.Remove((type, declared));
        }

        s_Supported[(type, declared)] = result;
        return result;
    }

    private static bool Decide(Type type, bool declared)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(ContentReference) ||
            type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            return type != typeof(IntPtr) && type != typeof(UIntPtr);
        }

        if (type.IsInterface)
        {
            // Only as a reference to an object or component that implements it.
            return true;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!, declared);
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(Nullable<>))
            {
                return IsSupported(type.GetGenericArguments()[0], declared);
            }

            if (!type.IsValueType)
            {
                return false;
            }
        }

        if (type.IsPointer || type.IsByRef || type.IsByRefLike || typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }

        var system = type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false;
        if (type.IsValueType)
        {
            // Vectors and quaternions are number tuples; other platform structs carry no saved state.
            return !system || NumericTupleFields(type) != null;
        }

        // A public field holding a service or a loaded asset must not be copied member by member when its component
        // is cloned: an undeclared class is a record only behind a marked field.
        return !system && !type.IsAbstract && (declared || type.IsDefined(typeof(SerializableAttribute), inherit: false)) && type.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Structs of numbers only (vectors, quaternions, colours) are written as arrays <c>[x, y, ...]</c> of their fields
    /// in declaration order.
    /// </summary>
    public static FieldInfo[]? NumericTupleFields(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type == typeof(ContentReference) ||
            Nullable.GetUnderlyingType(type) != null)
        {
            return null;
        }

        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (fields.Length == 0)
        {
            return null;
        }

        foreach (var field in fields)
        {
            if (!IsNumber(field.FieldType))
            {
                return null;
            }
        }

        return fields;
    }

    public static bool IsNumber(Type type) =>
        type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long) || type == typeof(short) ||
        type == typeof(byte) || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong) ||
        type == typeof(decimal);

    /// <summary>A type name as a reader expects it: "Int32", "List&lt;String&gt;", "Vector3[]".</summary>
    public static string FriendlyName(Type type)
    {
        if (type.IsArray)
        {
            return FriendlyName(type.GetElementType()!) + "[]";
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(FriendlyName))}>";
    }
}
