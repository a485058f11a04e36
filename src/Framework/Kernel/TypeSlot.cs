namespace Framework.Kernel;

/// <summary>
/// Slots of the small direct-mapped caches that the hot paths keep in front of their type tables. A record's type
/// handle picks one slot; the entry there is used only when it belongs to that very type, so a collision or a stale
/// entry costs no more than the lookup in the table behind the cache.
/// </summary>
internal static class TypeSlot
{
    public const int Count = 64;

    /// <summary>Fibonacci hashing: type handles are aligned pointers, so their high product bits spread best.</summary>
    public static int Of(IntPtr typeHandle) => (int)(((ulong)typeHandle * 0x9E3779B97F4A7C15UL) >> 58);
}
