using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Shell.Tools.Serve;

/// <summary>
/// The faults of a running server. Tests change it while requests are in flight, so every change swaps a snapshot;
/// the first matching fault wins and a fault with <see cref="Fault.Times"/> retires after that many hits.
/// </summary>
public sealed class FaultTable
{
    private sealed class Entry(Fault fault)
    {
        public Fault Fault { get; } = fault;

        public Regex Pattern { get; } = fault.ToRegex();

        public int Remaining = fault.Times ?? -1;

        public int Seen;

        /// <summary>Whether this matching request is one the fault's <see cref="Fault.Every"/> picks.</summary>
        public bool Picks() => Fault.Every is not > 1 || (Interlocked.Increment(ref Seen) - 1) % Fault.Every.Value == 0;
    }

    private readonly Lock m_Lock = new();
    private Entry[] m_Entries = [];
    private int m_Taken;

    /// <summary>Requests a fault has been applied to so far: a test waits on it to know a request has met its fault.</summary>
    public int Taken => Volatile.Read(ref m_Taken);

    public IReadOnlyList<Fault> Current => [.. Volatile.Read(ref m_Entries).Select(entry => entry.Fault)];

    public void Add(Fault fault)
    {
        var entry = new Entry(fault);
        lock (m_Lock)
        {
            m_Entries = [.. m_Entries, entry];
        }
    }

    public void Set(IEnumerable<Fault> faults)
    {
        var entries = faults.Select(fault => new Entry(fault)).ToArray();
        lock (m_Lock)
        {
            m_Entries = entries;
        }
    }

    public void Clear() => Set([]);

    /// <summary>The fault for this request path, counting the hit; null when none applies.</summary>
    public Fault? Take(string path)
    {
        foreach (var entry in Volatile.Read(ref m_Entries))
        {
            if (!entry.Pattern.IsMatch(path) || !entry.Picks())
            {
                continue;
            }

            if (entry.Remaining < 0)
            {
                Interlocked.Increment(ref m_Taken);
                return entry.Fault;
            }

            int remaining;
            while ((remaining = Volatile.Read(ref entry.Remaining)) > 0)
            {
                if (Interlocked.CompareExchange(ref entry.Remaining, remaining - 1, remaining) == remaining)
                {
                    Interlocked.Increment(ref m_Taken);
                    return entry.Fault;
                }
            }
        }

        return null;
    }

    /// <summary>Reads a fault file: {"faults": [ {"path": "...", "status": 503, ...}, ... ]}.</summary>
    public static IReadOnlyList<Fault> Load(string file)
    {
        var document = JsonSerializer.Deserialize<FaultFile>(File.ReadAllText(file))
            ?? throw new JsonException($"Fault file {file} is empty.");
        return document.Faults;
    }

    private sealed record FaultFile([property: JsonPropertyName("faults")] IReadOnlyList<Fault> Faults);
}
