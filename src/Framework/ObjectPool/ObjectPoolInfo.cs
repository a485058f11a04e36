/*
 * Carries one pool's figures for display: the constructor arguments go into readonly fields and
 * come back out through getters. The counts keep the values passed at construction, so a fresh
 * record is needed to see later changes.
 */
namespace Framework.ObjectPool;

/// <summary>One pool and its objects, for diagnostics.</summary>
public sealed class ObjectPoolInfo(Type objectType, string name, int capacity, int usingCount, int unusedCount, float expireTime, ObjectInfo[] objectInfoList)
{
    private readonly Type m_ObjectType = objectType;
    private readonly string m_Name = name;
    private readonly int m_Capacity = capacity;
    private readonly int m_UsingCount = usingCount;
    private readonly int m_UnusedCount = unusedCount;
    private readonly float m_ExpireTime = expireTime;
    private readonly ObjectInfo[] m_ObjectInfoList = objectInfoList;

    public Type ObjectType => m_ObjectType;

    public string Name => m_Name;

    public int Capacity => m_Capacity;

    public int UsingCount => m_UsingCount;

    public int UnusedCount => m_UnusedCount;

    public float ExpireTime => m_ExpireTime;

    /// <summary>
    /// Hands out the same array the constructor received, so writes to its elements show to every
    /// holder.
    /// </summary>
    public ObjectInfo[] ObjectInfoList => m_ObjectInfoList;
}
