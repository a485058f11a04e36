/*
 * Carries one record type's counters as a fixed copy, filled by ReferenceCollection.ToInfo and not
 * updated afterwards.
 */
namespace Framework.Kernel;

/// <summary>Counters of one record type, for diagnostics.</summary>
public readonly struct ReferenceInfo(string typeName, int unusedReferenceCount, int usingReferenceCount, int acquireReferenceCount, int releaseReferenceCount)
{
    /// <summary>
    /// Null in a default value, which skips the constructor.
    /// </summary>
    private readonly string m_TypeName = typeName;
    private readonly int m_UnusedReferenceCount = unusedReferenceCount;
    /// <summary>
    /// Not computed here: ToInfo subtracts the same two reads it passes below, so 5 acquired and 3
    /// released give 2.
    /// </summary>
    private readonly int m_UsingReferenceCount = usingReferenceCount;
    private readonly int m_AcquireReferenceCount = acquireReferenceCount;
    private readonly int m_ReleaseReferenceCount = releaseReferenceCount;

    public string TypeName => m_TypeName;

    public int UnusedReferenceCount => m_UnusedReferenceCount;

    public int UsingReferenceCount => m_UsingReferenceCount;

    public int AcquireReferenceCount => m_AcquireReferenceCount;

    public int ReleaseReferenceCount => m_ReleaseReferenceCount;
}
