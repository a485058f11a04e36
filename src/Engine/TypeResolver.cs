using System.Reflection;

namespace Engine;

/// <summary>
/// Finds types by full name among every assembly loaded in the process, including code loaded after start.
/// Hits are cached by name; the assembly list is taken again whenever another assembly loads.
/// </summary>
public static class TypeResolver
{
    private static readonly Lock s_Lock = new();
    private static readonly Dictionary<string, Type> s_Cache = new(StringComparer.Ordinal);
    private static Assembly[]? s_Assemblies;

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) =>
        {
            lock (s_Lock)
            {
                s_Assemblies = null;
            }
        };
    }

    /// <summary>The type with this full name (nested types as "Outer+Inner"), or null; misses are not cached.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(fullName, out var cached))
            {
                return cached;
            }

            s_Assemblies ??= AppDomain.CurrentDomain.GetAssemblies();
            foreach (var assembly in s_Assemblies)
            {
                Type? type;
                try
                {
                    type = assembly.GetType(fullName, throwOnError: false);
                }
                catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    continue;
                }

                if (type != null)
                {
                    s_Cache[fullName] = type;
                    return type;
                }
            }

            return null;
        }
    }
}
