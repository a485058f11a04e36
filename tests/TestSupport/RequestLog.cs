using System.Collections;
using System.Collections.Concurrent;

namespace TestSupport;

/// <summary>
/// The lines a development server writes for its requests. A line is written once its response has ended, which can be
/// just after the client read the last byte and the test went on: a test that looks for a line waits for it.
/// </summary>
public sealed class RequestLog : IEnumerable<string>
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(20);

    private readonly ConcurrentQueue<string> m_Lines = new();
    private readonly object m_Lock = new();

    public void Add(string line)
    {
        m_Lines.Enqueue(line);
        lock (m_Lock)
        {
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>
    /// Waits until at least <paramref name="count"/> lines match and returns how many do, or fails the test when they
    /// do not come.
    /// </summary>
    public int WaitFor(Func<string, bool> match, int count = 1)
    {
        var deadline = DateTime.UtcNow + s_Limit;
        lock (m_Lock)
        {
            int found;
            while ((found = m_Lines.Count(match)) < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    Xunit.Assert.Fail($"The server wrote {m_Lines.Count(match)} of {count} matching request lines:\n" + string.Join("\n", m_Lines));
                }

                Monitor.Wait(m_Lock, left);
            }

            return found;
        }
    }

    public IEnumerator<string> GetEnumerator() => m_Lines.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
