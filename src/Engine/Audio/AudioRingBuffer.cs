namespace Engine.Audio;

/// <summary>
/// Frames handed from the frame (one writer) to a sound device's thread (one reader) without a lock. The reader
/// waits until a little audio has gathered before it plays, so the frames' uneven arrival does not starve it, and
/// drops the oldest audio when too much has gathered, so latency stays bounded when the two clocks drift.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly float[] m_Samples;
    private readonly int m_StartFrames;
    private readonly int m_MaxFrames;
    private long m_Written;
    private long m_Read;
    private bool m_Playing;

    /// <param name="capacityFrames">Frames the buffer holds.</param>
    /// <param name="startFrames">Frames gathered before playing starts (and again after running dry).</param>
    /// <param name="maxFrames">Frames above which the reader skips the oldest, down to <paramref name="startFrames"/>.</param>
    public AudioRingBuffer(int capacityFrames, int startFrames, int maxFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacityFrames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(startFrames, maxFrames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxFrames, capacityFrames);
        m_Samples = new float[capacityFrames * AudioMixer.Channels];
        m_StartFrames = startFrames;
        m_MaxFrames = maxFrames;
        CapacityFrames = capacityFrames;
    }

    public int CapacityFrames { get; }

    /// <summary>Frames waiting to be read.</summary>
    public int AvailableFrames => (int)(Volatile.Read(ref m_Written) - Volatile.Read(ref m_Read));

    /// <summary>Times the reader found too little and played silence.</summary>
    public int Underruns { get; private set; }

    /// <summary>Writer side: appends what fits; frames that do not fit are dropped. Returns the frames taken.</summary>
    public int Write(ReadOnlySpan<float> frames)
    {
        var written = m_Written;
        var free = CapacityFrames - (int)(written - Volatile.Read(ref m_Read));
        var count = Math.Min(frames.Length / AudioMixer.Channels, free);
        for (var i = 0; i < count; i++)
        {
            var at = (int)((written + i) % CapacityFrames) * AudioMixer.Channels;
            m_Samples[at] = frames[i * AudioMixer.Channels];
            m_Samples[at + 1] = frames[(i * AudioMixer.Channels) + 1];
        }

        Volatile.Write(ref m_Written, written + count);
        return count;
    }

    /// <summary>Reader side: fills <paramref name="destination"/> with the oldest frames, silence where there are none yet.</summary>
    public void Read(Span<float> destination)
    {
        var wanted = destination.Length / AudioMixer.Channels;
        var read = m_Read;
        var available = (int)(Volatile.Read(ref m_Written) - read);
        if (!m_Playing && available >= m_StartFrames)
        {
            m_Playing = true;
        }

        if (m_Playing && available > m_MaxFrames)
        {
            read += available - m_StartFrames;
            available = m_StartFrames;
        }

        var count = m_Playing ? Math.Min(wanted, available) : 0;
        for (var i = 0; i < count; i++)
        {
            var at = (int)((read + i) % CapacityFrames) * AudioMixer.Channels;
            destination[i * AudioMixer.Channels] = m_Samples[at];
            destination[(i * AudioMixer.Channels) + 1] = m_Samples[at + 1];
        }

        destination[(count * AudioMixer.Channels)..].Clear();
        if (m_Playing && count < wanted)
        {
            m_Playing = false;
            Underruns++;
        }

        Volatile.Write(ref m_Read, read + count);
    }
}
