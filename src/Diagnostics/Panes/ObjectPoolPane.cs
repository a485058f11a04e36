/*
 * Writes one table row per object pool, read straight from the pool module's static list at each
 * refresh.
 */
using Framework.ObjectPool;

namespace Diagnostics.Panes;

/// <summary>Every object pool: its settings and how many of its objects are used, free and locked.</summary>
public sealed class ObjectPoolPane() : Pane("Object pools")
{
    /// <summary>
    /// One left edge for each of the seven tab-separated cells below; a new cell needs a new edge
    /// here.
    /// </summary>
    private static readonly float[] s_Columns = [0, 240, 440, 520, 600, 660, 730];

    public override float[]? Columns => s_Columns;

    public override void Write(TextBuffer text)
    {
        var pools = ObjectPoolModule.ObjectPools;
        text.Add(Palette.Heading, $"Pool\tObject type\tCapacity\tExpiry s\tUsed\tUnused\tLocked");
        for (var i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            // The expiry format drops a zero decimal: 60 shows as "60", 2.5 as "2.5".
            text.Add(Palette.Text,
                $"{pool.Name}\t{pool.ObjectType.Name}\t{pool.Capacity}\t{pool.ExpireTime:0.#}\t{pool.UsingCount}\t{pool.UnusedCount}\t{pool.LockedCount}");
        }

        if (pools.Count == 0)
        {
            text.Add(Palette.Dim, "No object pool exists.");
        }
    }
}
