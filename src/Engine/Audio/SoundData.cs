namespace Engine.Audio;

/// <summary>
/// Decoded audio held in memory: interleaved float samples in [-1, 1], one or two channels, at the rate it was
/// recorded at (the mixer converts the rate while it plays).
/// </summary>
public sealed class SoundData
{
    private SoundData(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Frames of the clip: one sample per channel each.</summary>
    public int SampleFrames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>Interleaved samples, <see cref="SampleFrames"/> × <see cref="Channels"/>.</summary>
    public ReadOnlySpan<float> Data => Samples;

    internal float[] Samples { get; }

    /// <summary>A clip from samples made by code (tones, tests); the array is taken, not copied.</summary>
    public static SoundData Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(channels, frequency);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Clip {name} has {samples.Length} samples, not a whole number of {channels}-channel frames.", nameof(samples));
        }

        return new SoundData(name, samples, channels, frequency);
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file, told apart by its signature.</summary>
    /// <exception cref="AudioFormatException">The bytes are not audio this engine plays; the message says why.</exception>
    public static SoundData Decode(string name, ReadOnlySpan<byte> bytes)
    {
        var (samples, channels, frequency) = bytes switch
        {
            _ when bytes.StartsWith("RIFF"u8) => WavDecoder.Decode(bytes),
            _ when bytes.StartsWith("OggS"u8) => OggDecoder.Decode(bytes.ToArray()),
            _ => throw new AudioFormatException("it is neither a WAV nor an Ogg Vorbis file"),
        };
        Check(channels, frequency);
        return new SoundData(name, samples, channels, frequency);
    }

    private static void Check(int channels, int frequency)
    {
        if (channels is not (1 or 2))
        {
            throw new AudioFormatException($"it has {channels} channels; only mono and stereo play");
        }

        if (frequency is < 1000 or > 384_000)
        {
            throw new AudioFormatException($"its sample rate {frequency} Hz is outside 1000 to 384000 Hz");
        }
    }

    public override string ToString() => Name;
}

/// <summary>Bytes that do not decode to playable audio; the message completes "cannot be decoded: ".</summary>
public sealed class AudioFormatException(string message) : Exception(message);
