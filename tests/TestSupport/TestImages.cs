/*
 * Produces the bytes of .NET images for tests without a compiler or a file on disk. Assembly emits
 * real classes through reflection emit, while Module and NamelessAssembly fill the metadata tables
 * by hand to get shapes with an unusual or absent assembly row. All three end in Serialize, which
 * wraps metadata, IL and field data in a PE image. No state is kept between calls.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace TestSupport;

/// <summary>Builds small assembly images in memory; every call gives a new module version id.</summary>
public static class TestImages
{
    /// <summary>
    /// The "N" format gives 32 hex digits without dashes, so the name also works as a plain
    /// identifier.
    /// </summary>
    public static string UniqueName() => "Emitted" + Guid.NewGuid().ToString("N");

    public static byte[] Assembly(string name, params string[] publicTypes) => Assembly(name, baseType: null, publicTypes);

    /// <summary>An assembly with the given public classes (derived from <paramref name="baseType"/> when given).</summary>
    public static byte[] Assembly(string name, Type? baseType, params string[] publicTypes)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        foreach (var typeName in publicTypes)
        {
            var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, baseType ?? typeof(object));
            var ctor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes);
            var il = ctor.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            // Calls the base constructor, as a compiled class would. NonPublic lets the lookup
            // find a protected one, as abstract classes usually have; the base type must have a
            // constructor without parameters.
            il.Emit(OpCodes.Call, (baseType ?? typeof(object)).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!);
            il.Emit(OpCodes.Ret);
            // Each type must be completed before the metadata is generated below.
            type.CreateType();
        }

        var metadata = builder.GenerateMetadata(out var ilStream, out var fieldData);
        return Serialize(metadata, ilStream, fieldData);
    }

    /// <summary>Managed metadata without an assembly definition: a module.</summary>
    public static byte[] Module()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Lonely.netmodule"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        // The metadata format reserves the first type row for <Module>. Its field and method lists
        // start at row 1 of empty tables, which means it owns none.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        return Serialize(metadata, new BlobBuilder(), new BlobBuilder());
    }

    /// <summary>An assembly definition whose name is empty, which no loader can look up.</summary>
    public static byte[] NamelessAssembly()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Nameless.dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        // This row makes the image an assembly; without it the metadata would describe a bare
        // module, as in Module.
        metadata.AddAssembly(metadata.GetOrAddString(string.Empty), new Version(1, 0, 0, 0), default, default, default, AssemblyHashAlgorithm.Sha1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        return Serialize(metadata, new BlobBuilder(), new BlobBuilder());
    }

    private static byte[] Serialize(MetadataBuilder metadata, BlobBuilder ilStream, BlobBuilder fieldData)
    {
        // The library header marks the image as a DLL, so no entry point is given.
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), ilStream, fieldData);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
