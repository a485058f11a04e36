using System.Runtime.CompilerServices;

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

    /// <summary>
    /// The handle of an instance's run-time type, read from the object's method table pointer, which precedes its
    /// fields; <see cref="Type.GetTypeHandle"/> would cost a call. For a class or a boxed value it equals
    /// <see cref="RuntimeTypeHandle.Value"/>; should it differ for some type, that type only misses the cache.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr HandleOf(object instance) =>
        Unsafe.Add(ref Unsafe.As<byte, IntPtr>(ref Unsafe.As<FieldsStart>(instance).First), -1);

    /// <summary>Stands for any object: its one field lies where every object's fields begin.</summary>
    private sealed class FieldsStart
    {
        public byte First;
    }
}
