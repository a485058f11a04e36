/*
 * Builds an assembly in memory with the requested public classes, each having just a default
 * constructor, and returns its image as bytes.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Framework.Tests.Kernel;

/// <summary>Emits a small code assembly image, as the game's downloaded code would be, for loading at run time.</summary>
internal static class LateAssembly
{
    public static byte[] Build(string assemblyName, params string[] typeNames) => Build(assemblyName, typeof(object), typeNames);

    /// <summary>
    /// The base type needs a parameterless constructor that a subclass can call, because the
    /// emitted default constructor calls it.
    /// </summary>
    public static byte[] Build(string assemblyName, Type baseType, params string[] typeNames)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        foreach (var typeName in typeNames)
        {
            var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, baseType);
            type.DefineDefaultConstructor(MethodAttributes.Public);
            // Each type has to be completed before Save writes the image.
            type.CreateType();
        }

        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
