using Framework.Kernel;

namespace Framework.ObjectPool;

/// <summary>The pool's record of one registered object, itself recycled through the reference pool.</summary>
internal sealed class Object<T> : IReference where T : ObjectBase
{
    private T? m_ExternalObject;
    private DateTime m_LastUseTime;
    private string m_Name = string.Empty;
    private bool m_IsInUse;

    public T ExternalObject => m_ExternalObject!;

    public DateTime LastUseTime
    {
        get => m_LastUseTime;
        set => m_LastUseTime = value;
    }

    public string Name => m_Name;

    public bool IsInUse
    {
        get => m_IsInUse;
        set => m_IsInUse = value;
    }

    /// <summary>Kept on the pooled object itself, so it survives a change of wrapper.</summary>
    public bool IsLock
    {
        get => m_ExternalObject!.IsLock;
        set => m_ExternalObject!.IsLock = value;
    }

    public void Fill(T externalObject, string name, bool isInUse, DateTime lastUseTime)
    {
        m_ExternalObject = externalObject;
        m_Name = name;
        m_IsInUse = isInUse;
        m_LastUseTime = lastUseTime;
    }

    /// <summary>Returns the pooled object to the reference pool (which clears it) and empties the record.</summary>
    public void Clear()
    {
        if (m_ExternalObject != null)
        {
            Game.GetModule<IReferencePoolModule>()?.Release(m_ExternalObject);
        }

        m_ExternalObject = null;
        m_LastUseTime = default;
        m_Name = string.Empty;
        m_IsInUse = false;
    }

    public ObjectInfo ToInfo() => new(m_Name, m_LastUseTime, IsLock, m_IsInUse);
}
