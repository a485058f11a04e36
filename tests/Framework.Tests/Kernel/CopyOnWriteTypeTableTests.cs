/*
 * Checks a table that keeps one lazily created entry per type, under lookups, refusals, clears and
 * competing threads. The tests get their table from NewTable, whose factory counts creations in
 * m_Created, so a test can tell a reused entry from one made a second time. xUnit builds a new
 * instance of the class for each test, so that count starts at zero.
 */
using Framework.Kernel;

namespace Framework.Tests.Kernel;

public sealed class CopyOnWriteTypeTableTests
{
    private static readonly Type[] s_Types = [typeof(int), typeof(string), typeof(Uri), typeof(Version), typeof(object), typeof(Exception), typeof(Random), typeof(Guid)];

    private int m_Created;

    [Fact]
    public async Task Threads_racing_for_the_same_types_get_one_entry_each_created_once()
    {
        var table = NewTable();
        const int Threads = 8;
        // Holds the eight tasks until the last one arrives, so their first lookups meet an empty
        // table together.
        using var start = new Barrier(Threads);
        var seen = await Task.WhenAll(Enumerable.Range(0, Threads).Select(offset => Task.Run(() =>
        {
            start.SignalAndWait();
            // The offset makes the tasks start on eight different types, and 2000 lookups take
            // each task round the eight types 250 times.
            return Enumerable.Range(0, 2000).Select(i => table.GetOrAdd(s_Types[(i + offset) % s_Types.Length])).ToList();
        })));

        Assert.Equal(s_Types.Length, m_Created);
        foreach (var type in s_Types)
        {
            var entry = table.GetOrAdd(type);
            Assert.All(seen, entries => Assert.All(entries.Where(e => e.Type == type), e => Assert.Same(entry, e)));
        }
    }

    [Fact]
    public void An_instance_finds_its_types_entry_through_the_cache_and_a_clear_detaches_what_was_there()
    {
        var table = NewTable();
        var before = table.Of("text")!;
        Assert.Same(before, table.Of("other text"));
        Assert.Same(before, table.GetOrAdd(typeof(string)));

        var cleared = new List<Entry>();
        table.Clear(cleared.Add);

        Assert.Equal([before], cleared);
        Assert.True(before.m_Detached);
        Assert.False(table.Contains(typeof(string)));
        var after = table.Of("text")!;
        Assert.NotSame(before, after);
        Assert.False(after.m_Detached);
        // One creation before the clear and one after; the cached lookups in between added none.
        Assert.Equal(2, m_Created);
    }

    [Fact]
    public void A_type_the_caller_refuses_is_neither_returned_nor_added()
    {
        var table = NewTable();

        // 42 is boxed as an int, a value type, so the predicate returns false and no entry may be
        // left behind.
        Assert.Null(table.Of(42, static type => !type.IsValueType));
        Assert.False(table.Contains(typeof(int)));
        Assert.NotNull(table.Of("text", static type => !type.IsValueType));
    }

    [Fact]
    public async Task Readers_beside_adds_and_clears_only_ever_see_whole_tables_of_live_or_just_detached_entries()
    {
        var table = NewTable();
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            var lookups = 0;
            // The floor of 1000 lookups keeps a reader working even when the writer finishes its
            // rounds early.
            while (!stop.IsCancellationRequested || lookups < 1000)
            {
                var entry = table.GetOrAdd(s_Types[lookups % s_Types.Length]);
                // Only the type is checked here, because a clear may detach the entry between the
                // lookup and this line.
                Assert.Equal(s_Types[lookups % s_Types.Length], entry.Type);
                table.ForEach(0, static (_, type, walked) => Assert.Equal(type, walked.Type));
                lookups++;
            }
        })).ToList();

        for (var round = 0; round < 200; round++)
        {
            table.Clear();
            foreach (var type in s_Types)
            {
                // This thread is the only one that clears, so an entry it gets here must still be
                // attached.
                Assert.False(table.GetOrAdd(type).m_Detached);
            }
        }

        stop.Cancel();
        await Task.WhenAll(readers);
    }

    private CopyOnWriteTypeTable<Entry> NewTable() => new(type =>
    {
        // Interlocked keeps the count exact when the factory runs on several threads; a lost
        // increment could hide a duplicate creation.
        Interlocked.Increment(ref m_Created);
        return new Entry(type);
    });

    private sealed class Entry(Type type) : TypeTableEntry(type)
    {
        public Type Type { get; } = type;
    }
}
