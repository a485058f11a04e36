namespace Platform.CodeLoading;

/// <summary>Outcome of loading a metadata image; 0 is success.</summary>
public enum MetadataImageResult
{
    Ok = 0,

    /// <summary>The bytes are not a portable executable with managed metadata.</summary>
    BadImageFormat = 1,

    /// <summary>The metadata has no assembly definition (a module, not an assembly).</summary>
    NotAnAssembly = 2,

    UnknownMode = 3,

    /// <summary>Consistent mode: no assembly of this name runs in the process.</summary>
    AssemblyNotLoaded = 4,

    /// <summary>The image does not match the running assembly as the mode requires.</summary>
    ImageMismatch = 5,

    /// <summary>A different image was already loaded under this assembly name.</summary>
    IdentityConflict = 6,
}
