namespace Diagnostics;

/// <summary>Figures of the frames of the last few seconds, newest last; the frame pane reads them.</summary>
public sealed class FrameRecorder
{
    public const int DefaultCapacity = 300;

    private readonly float[] m_Seconds;
    private readonly long[] m_Allocated;
    private int m_Next;
    private int m_Count;
    private long m_LastAllocated = -1;
    private readonly int[] m_LastCollections = new int[3];
    private readonly int[] m_Collections = new int[3];

    public FrameRecorder(int capacity = DefaultCapacity)
    {
        m_Seconds = new float[Math.Max(1, capacity)];
        m_Allocated = new long[m_Seconds.Length];
    }

    public int Capacity => m_Seconds.Length;

    public int Count => m_Count;

    /// <summary>Seconds of the frame <paramref name="age"/> frames ago (0: the newest).</summary>
    public float SecondsAgo(int age) => m_Seconds[Index(age)];

    /// <summary>Bytes the main thread allocated during the frame <paramref name="age"/> frames ago.</summary>
    public long AllocatedAgo(int age) => m_Allocated[Index(age)];

    /// <summary>Collections of each generation since recording began.</summary>
    public int CollectionsOf(int generation) => m_Collections[generation];

    /// <summary>Starts a new series: the graph begins empty and the collection counts from zero.</summary>
    public void Restart()
    {
        m_Next = 0;
        m_Count = 0;
        m_LastAllocated = -1;
        Array.Clear(m_Collections);
        for (var generation = 0; generation < 3; generation++)
        {
            m_LastCollections[generation] = GC.CollectionCount(generation);
        }
    }

    /// <summary>Takes the frame that just ended: its real duration and what it allocated and collected.</summary>
    public void Record(float seconds, long allocatedSoFar)
    {
        var allocated = m_LastAllocated < 0 ? 0 : allocatedSoFar - m_LastAllocated;
        m_LastAllocated = allocatedSoFar;
        for (var generation = 0; generation < 3; generation++)
        {
            var count = GC.CollectionCount(generation);
            m_Collections[generation] += count - m_LastCollections[generation];
            m_LastCollections[generation] = count;
        }

        m_Seconds[m_Next] = seconds;
        m_Allocated[m_Next] = allocated;
        m_Next = (m_Next + 1) % m_Seconds.Length;
        m_Count = Math.Min(m_Count + 1, m_Seconds.Length);
    }

    /// <summary>Frames, seconds and allocated bytes of the newest frames that together last at least <paramref name="window"/> seconds.</summary>
    public (int Frames, double Seconds, long Allocated, float Longest) Summarize(double window)
    {
        var frames = 0;
        var seconds = 0.0;
        var allocated = 0L;
        var longest = 0f;
        while (frames < m_Count && seconds < window)
        {
            var frame = SecondsAgo(frames);
            seconds += frame;
            allocated += AllocatedAgo(frames);
            longest = MathF.Max(longest, frame);
            frames++;
        }

        return (frames, seconds, allocated, longest);
    }

    private int Index(int age)
    {
        if ((uint)age >= (uint)m_Count)
        {
            throw new ArgumentOutOfRangeException(nameof(age));
        }

        return (m_Next - 1 - age + m_Seconds.Length) % m_Seconds.Length;
    }
}
