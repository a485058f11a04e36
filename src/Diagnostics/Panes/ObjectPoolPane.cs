using Framework.ObjectPool;

namespace Diagnostics.Panes;

/// <summary>Every object pool: its settings and how many of its objects are used, free and locked.</summary>
public sealed class ObjectPoolPane() : Pane("Object pools")
{
    public override void Write(TextBuffer text)
    {
        var pools = ObjectPoolModule.ObjectPools;
        text.Add(Palette.Heading, $"{"Pool",-24}{"Object type",-28}{"Capacity",9}{"Expiry s",10}{"Used",7}{"Unused",8}{"Locked",8}");
        for (var i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            text.Add(Palette.Text,
                $"{pool.Name,-24}{pool.ObjectType.Name,-28}{pool.Capacity,9}{pool.ExpireTime,10:0.#}{pool.UsingCount,7}{pool.UnusedCount,8}{pool.LockedCount,8}");
        }

        if (pools.Count == 0)
        {
            text.Add(Palette.Dim, "No object pool exists.");
        }
    }
}
