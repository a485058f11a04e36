namespace Engine;

/// <summary>
/// Makes a private or protected field (or a property) part of the object's saved state: scene documents set it by
/// name, the writer saves it and cloning copies it. Public instance fields are saved without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute
{
}
