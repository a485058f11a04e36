/*
 * Snapshot of one pool record, copied out by the record's ToInfo, so later spawns, recycles or
 * locks do not show in it.
 */
namespace Framework.ObjectPool;

/// <summary>One pooled object, for diagnostics.</summary>
public readonly struct ObjectInfo(string name, DateTime lastUseTime, bool isLock, bool isInUse)
{
    private readonly string m_Name = name;
    /// <summary>
    /// Stamped at registration and renewed by each spawn and recycle; expiry is measured from it.
    /// </summary>
    private readonly DateTime m_LastUseTime = lastUseTime;
    private readonly bool m_IsLock = isLock;
    private readonly bool m_IsInUse = isInUse;

    public string Name => m_Name;

    public DateTime LastUseTime => m_LastUseTime;

    public bool IsLock => m_IsLock;

    public bool IsInUse => m_IsInUse;
}
