namespace Platform.CodeLoading;

/// <summary>How a metadata image must relate to the assembly of the same name that runs in the process.</summary>
public enum MetadataImageMode
{
    /// <summary>The image is the very assembly the process runs (same module version id).</summary>
    Consistent = 0,

    /// <summary>The image may describe more than the running assembly, but never less: every type it runs must be in the image.</summary>
    SuperSet = 1,
}
