using System.Reflection;

namespace Engine;

/// <summary>
/// Finds types by full name among every assembly loaded in the process, including code loaded after start. Hits are
/// cached by name; the assembly list is taken again whenever another assembly loads. The runtime loads an assembly on
/// first use, so a name not found may belong to an application assembly no code has touched yet: that one is loaded.
/// </summary>
public static class TypeResolver
{
    // One for the process, as the assemblies loaded are: a name names the same type in every engine.
    private static readonly Lock s_Lock = new();
    private static readonly Dictionary<string, Type> s_Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Attempted = new(StringComparer.Ordinal);
    private static Assembly[]? s_Assemblies;
    private static HashSet<string>? s_ApplicationAssemblies;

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

    /// <summary>
    /// The type with this full name (nested types as "Outer+Inner") or assembly-qualified name, or null; misses are
    /// not cached. A malformed name is a miss, not an exception.
    /// </summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        var type = FindLoaded(fullName);
        while (type == null && LoadAssemblyNamedBy(fullName))
        {
            type = FindLoaded(fullName);
        }

        return type ?? FindQualified(fullName);
    }

    /// <summary>
    /// The platform's lookup, for names that carry their assembly; an assembly already loaded answers for its name
    /// first, so code loaded from bytes (which cannot be loaded again by name) is found too.
    /// </summary>
    private static Type? FindQualified(string name)
    {
        try
        {
            var type = Type.GetType(name, LoadedOrLoad, null, throwOnError: false);
            if (type != null)
            {
                lock (s_Lock)
                {
                    s_Cache[name] = type;
                }
            }

            return type;
        }
        catch (Exception exception) when (exception is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static Assembly? LoadedOrLoad(AssemblyName name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (AssemblyName.ReferenceMatchesDefinition(name, assembly.GetName()))
            {
                return assembly;
            }
        }

        return Assembly.Load(name);
    }

    private static Type? FindLoaded(string fullName)
    {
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

    /// <summary>
    /// Loads the application assembly that a missing type's namespace names ("Framework.Kernel.Game": "Framework.Kernel",
    /// then "Framework"), when the host lists it as trusted in the application folder and it has not been tried yet.
    /// Nothing else is loaded, so that a mistyped name never pulls in assemblies that code loaded later must supply.
    /// </summary>
    private static bool LoadAssemblyNamedBy(string fullName)
    {
        string? candidate = null;
        lock (s_Lock)
        {
            s_ApplicationAssemblies ??= ApplicationAssemblyNames();
            for (var dot = fullName.LastIndexOf('.'); dot > 0 && candidate == null; dot = fullName.LastIndexOf('.', dot - 1))
            {
                var name = fullName[..dot];
                if (s_ApplicationAssemblies.Contains(name) && s_Attempted.Add(name))
                {
                    candidate = name;
                }
            }
        }

        if (candidate == null)
        {
            return false;
        }

        // Loading raises the load event, which takes the lock: load outside it.
        try
        {
            Assembly.Load(new AssemblyName(candidate));
            return true;
        }
        catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return false;
        }
    }

    private static HashSet<string> ApplicationAssemblyNames()
    {
        var trusted = AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "";
        var folder = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        return trusted.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(path => string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Where(name => !IsPlatform(name))
            .ToHashSet(StringComparer.Ordinal);
    }

    private static bool IsPlatform(string name) =>
        name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);
}
