using System.Reflection;
using System.Runtime.Loader;
using Engine;

namespace Platform.CodeLoading;

/// <summary>
/// Loads downloaded code into the process. Metadata images are checked and recorded (a just-in-time runtime needs no
/// extra metadata to run generic code, but the images must still be what they claim); code assembly images are loaded
/// into the default load context so their types resolve by name like any other assembly's. The runtime cannot unload
/// or replace an assembly there, so an identity loads once: the same image again is a success that loads nothing, a
/// different image under a loaded name is refused.
/// Callers hand in only bytes the content system verified against its catalog.
/// </summary>
public static class CodeLoader
{
    // Code loads into the process's one default load context: a check and the load that follows it must not interleave
    // with another engine's.
    private static readonly Lock s_Lock = new();

    // The metadata images the running engine took: a record the runtime itself keeps nothing of.
    private static Dictionary<string, Guid> MetadataImages => EngineContext.Current.State<State>().MetadataImages;

    /// <summary>Validates a metadata image for an ahead-of-time compiled assembly and records it.</summary>
    public static MetadataImageResult LoadMetadataImage(byte[] image, MetadataImageMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            Log.Error($"CodeLoader : unknown metadata image mode {(int)mode}.");
            return MetadataImageResult.UnknownMode;
        }

        var read = AssemblyImage.TryRead(image, out var parsed, out var reason);
        if (parsed == null)
        {
            Log.Error($"CodeLoader : refused metadata image, {reason}.");
            return read;
        }

        var images = MetadataImages;
        lock (s_Lock)
        {
            if (images.TryGetValue(parsed.SimpleName, out var recorded))
            {
                if (recorded == parsed.ModuleVersionId)
                {
                    return MetadataImageResult.Ok;
                }

                Log.Error($"CodeLoader : a different metadata image of '{parsed.SimpleName}' is already loaded (module {recorded}, refused image {parsed.ModuleVersionId}).");
                return MetadataImageResult.IdentityConflict;
            }

            var check = CheckAgainstRunningAssembly(parsed, mode);
            if (check != MetadataImageResult.Ok)
            {
                return check;
            }

            images.Add(parsed.SimpleName, parsed.ModuleVersionId);
            return MetadataImageResult.Ok;
        }
    }

    /// <summary>True when a metadata image of the assembly with this simple name has been loaded.</summary>
    public static bool HasMetadataImage(string assemblyName)
    {
        var images = MetadataImages;
        lock (s_Lock)
        {
            return images.ContainsKey(assemblyName);
        }
    }

    /// <summary>Loads a code assembly image; returns the assembly (the one already loaded for the same image), or null when refused.</summary>
    public static Assembly? LoadCodeAssembly(byte[] image)
    {
        AssemblyImage.TryRead(image, out var parsed, out var reason);
        if (parsed == null)
        {
            Log.Error($"CodeLoader : refused code assembly image, {reason}.");
            return null;
        }

        lock (s_Lock)
        {
            var loaded = FindLoaded(parsed.SimpleName);
            if (loaded != null)
            {
                if (loaded.ManifestModule.ModuleVersionId == parsed.ModuleVersionId)
                {
                    return loaded;
                }

                Log.Error($"CodeLoader : assembly '{parsed.SimpleName}' is already loaded from a different image ({loaded.FullName}, module {loaded.ManifestModule.ModuleVersionId}); refused {parsed.Name.FullName}, module {parsed.ModuleVersionId}. Restart the application to run the new code.");
                return null;
            }

            Assembly assembly;
            try
            {
                using var stream = new MemoryStream(image, writable: false);
                assembly = AssemblyLoadContext.Default.LoadFromStream(stream);
            }
            catch (Exception exception) when (exception is BadImageFormatException or FileLoadException)
            {
                Log.Error($"CodeLoader : could not load assembly '{parsed.Name.FullName}': {exception.Message}");
                return null;
            }

            LoadReferences(assembly);
            return assembly;
        }
    }

    /// <summary>
    /// Loads what the code references now, so that the types it builds on (the framework's modules a scene names) resolve
    /// by name before anything uses them, and a dependency the application lacks is reported at load time.
    /// </summary>
    private static void LoadReferences(Assembly assembly)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            try
            {
                AssemblyLoadContext.Default.LoadFromAssemblyName(reference);
            }
            catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Log.Error($"CodeLoader : assembly '{assembly.GetName().Name}' needs '{reference.FullName}', which the application cannot load: {exception.Message}");
            }
        }
    }

    private static MetadataImageResult CheckAgainstRunningAssembly(AssemblyImage image, MetadataImageMode mode)
    {
        var running = FindLoaded(image.SimpleName) ?? LoadFromApplication(image.Name);
        if (running == null)
        {
            if (mode == MetadataImageMode.SuperSet)
            {
                return MetadataImageResult.Ok;
            }

            Log.Error($"CodeLoader : metadata image of '{image.SimpleName}' matches no assembly of the process.");
            return MetadataImageResult.AssemblyNotLoaded;
        }

        if (mode == MetadataImageMode.Consistent)
        {
            if (running.ManifestModule.ModuleVersionId == image.ModuleVersionId)
            {
                return MetadataImageResult.Ok;
            }

            Log.Error($"CodeLoader : metadata image of '{image.SimpleName}' is not the running assembly (module {running.ManifestModule.ModuleVersionId}, image {image.ModuleVersionId}).");
            return MetadataImageResult.ImageMismatch;
        }

        var missing = running.GetExportedTypes().FirstOrDefault(type => !image.PublicTypeNames.Contains(type.FullName ?? type.Name));
        if (missing == null)
        {
            return MetadataImageResult.Ok;
        }

        Log.Error($"CodeLoader : metadata image of '{image.SimpleName}' lacks the running type '{missing.FullName}'.");
        return MetadataImageResult.ImageMismatch;
    }

    /// <summary>The application's own assembly of that name (loaded on first use), or null when it has none.</summary>
    private static Assembly? LoadFromApplication(AssemblyName name)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name.Name ?? string.Empty));
        }
        catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static Assembly? FindLoaded(string simpleName) =>
        AssemblyLoadContext.Default.Assemblies.FirstOrDefault(assembly => string.Equals(assembly.GetName().Name, simpleName, StringComparison.Ordinal));

    /// <summary>One engine's metadata images by assembly name; its code assemblies are the process's.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Guid> MetadataImages = new(StringComparer.Ordinal);
    }
}
