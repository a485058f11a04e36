using System.Collections.Concurrent;
using System.Collections.Immutable;
using Engine;

namespace Framework.Kernel;

public static class Utility
{
    /// <summary>Finds classes by full name among the loaded code assemblies.</summary>
    /// <remarks>
    /// The assembly list is taken at first use and then follows every assembly loaded afterwards, in load order:
    /// the game's code arrives at run time, after the framework, and its procedure and helper types must be found.
    /// Both the list and the name cache are the process's, as the loaded assemblies they are taken from are; lookups
    /// may come from every engine's main thread, so the cache takes concurrent readers and writers.
    /// </remarks>
    public static class Assembly
    {
        private static ImmutableArray<System.Reflection.Assembly> Assemblies = Track();
        private static readonly ConcurrentDictionary<string, Type> CachedTypes = new(StringComparer.Ordinal);

        private static ImmutableArray<System.Reflection.Assembly> Track()
        {
            AppDomain.CurrentDomain.AssemblyLoad += static (_, args) =>
                ImmutableInterlocked.Update(ref Assemblies, static (list, loaded) => list.Contains(loaded) ? list : list.Add(loaded), args.LoadedAssembly);
            return [.. AppDomain.CurrentDomain.GetAssemblies()];
        }

        public static IReadOnlyList<System.Reflection.Assembly> GetAssemblies() => Assemblies;

        public static List<Type> GetTypes()
        {
            var types = new List<Type>();
            foreach (var assembly in Assemblies)
            {
                types.AddRange(LoadableTypes(assembly));
            }

            return types;
        }

        /// <summary>The type of that full name, or null (nothing logged: callers log their own message).</summary>
        public static Type? GetType(string? typeName)
        {
            if (string.IsNullOrEmpty(typeName))
            {
                Log.Error("Utility.Assembly : Type name is invalid.");
                return null;
            }

            if (CachedTypes.TryGetValue(typeName, out var cached))
            {
                return cached;
            }

            // The engine's lookup searches every loaded assembly, the ones loaded after this list was taken included.
            var type = TypeResolver.Find(typeName);
            if (type != null)
            {
                CachedTypes.TryAdd(typeName, type);
            }

            return type;
        }

        private static IEnumerable<Type> LoadableTypes(System.Reflection.Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException exception)
            {
                return exception.Types.OfType<Type>();
            }
            catch (NotSupportedException)
            {
                // Assemblies emitted at run time may not list their types.
                return [];
            }
        }

        internal static bool IsCached(string typeName) => CachedTypes.ContainsKey(typeName);
    }
}
