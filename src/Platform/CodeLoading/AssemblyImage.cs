/*
 * Reads an image's identity and public type names from its metadata alone, without loading the
 * assembly. TryRead is the way in: it checks the image step by step and creates an instance only
 * once everything has been read. ReadPublicTypeNames scans the types, with IsVisibleOutside
 * choosing them and FullName spelling them.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Platform.CodeLoading;

/// <summary>What the loader needs to know about an image before anything of it runs: name, module version and public types.</summary>
internal sealed class AssemblyImage
{
    private AssemblyImage(AssemblyName name, Guid moduleVersionId, IReadOnlySet<string> publicTypeNames)
    {
        Name = name;
        ModuleVersionId = moduleVersionId;
        PublicTypeNames = publicTypeNames;
    }

    public AssemblyName Name { get; }

    /// <summary>
    /// TryRead refuses nameless assemblies, so the empty fallback merely satisfies the nullable
    /// type of AssemblyName.Name.
    /// </summary>
    public string SimpleName => Name.Name ?? string.Empty;

    public Guid ModuleVersionId { get; }

    /// <summary>Full names (nested types joined with '+') of the types visible outside the assembly.</summary>
    public IReadOnlySet<string> PublicTypeNames { get; }

    /// <summary>Reads the image's metadata; the result says why the bytes are refused when they are.</summary>
    public static MetadataImageResult TryRead(byte[] bytes, out AssemblyImage? image, out string reason)
    {
        // Stays null unless the result is Ok; even a failure in the type scan leaves it so, as the
        // scan runs before the assignment.
        image = null;
        reason = string.Empty;
        try
        {
            // The metadata reader is valid only while pe is open, so all results must be plain
            // copies made before this method returns; a lazy type list would break.
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
            {
                reason = "the image has no managed metadata";
                return MetadataImageResult.BadImageFormat;
            }

            var reader = pe.GetMetadataReader();
            // A .NET module can hold metadata and types yet no assembly manifest.
            if (!reader.IsAssembly)
            {
                reason = "the metadata has no assembly definition";
                return MetadataImageResult.NotAnAssembly;
            }

            var definition = reader.GetAssemblyDefinition();
            if (definition.Name.IsNil || reader.GetString(definition.Name).Length == 0)
            {
                // Nothing could look such an assembly up, nor tell two of them apart.
                reason = "the assembly definition has no name";
                return MetadataImageResult.NotAnAssembly;
            }

            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            image = new AssemblyImage(definition.GetAssemblyName(), mvid, ReadPublicTypeNames(reader));
            return MetadataImageResult.Ok;
        }
        catch (Exception exception) when (exception is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            // Damaged metadata may surface at any read above; exceptions outside the three
            // filtered types reach the caller.
            reason = exception.Message;
            return MetadataImageResult.BadImageFormat;
        }
    }

    private static HashSet<string> ReadPublicTypeNames(MetadataReader reader)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
        {
            if (IsVisibleOutside(reader, handle))
            {
                names.Add(FullName(reader, handle));
            }
        }

        return names;
    }

    /// <summary>
    /// Walks outward from a nested type: a public type inside an internal one is not visible, and a
    /// protected nested type counts as hidden too.
    /// </summary>
    private static bool IsVisibleOutside(MetadataReader reader, TypeDefinitionHandle handle)
    {
        while (true)
        {
            var type = reader.GetTypeDefinition(handle);
            var visibility = type.Attributes & TypeAttributes.VisibilityMask;
            if (visibility == TypeAttributes.Public)
            {
                return true;
            }

            if (visibility != TypeAttributes.NestedPublic)
            {
                return false;
            }

            handle = type.GetDeclaringType();
        }
    }

    private static string FullName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            // Metadata keeps the namespace on the outermost type, so the recursion adds it there:
            // Inner in Outer in A.B gives "A.B.Outer+Inner".
            return FullName(reader, declaring) + "+" + name;
        }

        var ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
