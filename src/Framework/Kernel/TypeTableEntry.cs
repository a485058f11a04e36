namespace Framework.Kernel;

/// <summary>What a <see cref="CopyOnWriteTypeTable{TEntry}"/> needs of its entries: the type they belong to and whether the table has forgotten them.</summary>
public abstract class TypeTableEntry
{
    private protected TypeTableEntry(Type type) => m_TypeHandle = type.TypeHandle.Value;

    /// <summary>The type's handle, which a cache compares without fetching an instance's type.</summary>
    internal readonly IntPtr m_TypeHandle;

    /// <summary>Set when the table forgets this entry: caches kept outside the table then look again.</summary>
    internal volatile bool m_Detached;
}
