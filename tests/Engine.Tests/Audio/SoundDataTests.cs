/*
 * Checks that SoundData.Decode turns WAV and Ogg Vorbis bytes into interleaved float samples with
 * the right channel count, rate and length, and that it rejects other bytes with a readable
 * reason. WAV input is built in memory by WavBytes from the Ramp samples, while the Ogg tones are
 * read from fixture files. Since Vorbis is lossy, those are judged by length and by the frequency
 * that Signal measures, not sample by sample.
 */
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class SoundDataTests
{
    /// <summary>
    /// Six samples divide evenly into mono and stereo frames. Each value is exact in binary, and -1
    /// covers the negative end of the range.
    /// </summary>
    private static readonly float[] Ramp = [0f, 0.25f, -0.5f, 0.75f, -1f, 0.5f];

    /// <summary>
    /// The tolerance is one step of the format, such as 1 / 128 for 8 bits. 32-bit PCM gets 1e-6
    /// because a float cannot hold all its bits, and float input must come back exactly. The odd
    /// chunk matters because RIFF pads chunks to an even length, so a reader has to skip one byte
    /// more than the stated size.
    /// </summary>
    public static TheoryData<string, ushort, int, int, int, bool, float> Wavs => new()
    {
        { "8-bit PCM mono", WavBytes.Pcm, 8, 1, 8000, false, 1 / 128f },
        { "16-bit PCM stereo", WavBytes.Pcm, 16, 2, 44100, false, 1 / 32768f },
        { "24-bit PCM mono with a chunk of odd length before the data", WavBytes.Pcm, 24, 1, 96000, true, 1 / 8388608f },
        { "32-bit PCM stereo", WavBytes.Pcm, 32, 2, 48000, false, 1e-6f },
        { "32-bit float mono", WavBytes.Float, 32, 1, 22050, false, 0 },
        { "extensible 16-bit PCM stereo", WavBytes.Extensible, 16, 2, 11025, false, 1 / 32768f },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void WavDecodesEverySupportedSampleFormat(string _, ushort format, int bits, int channels, int rate, bool extraChunk, float tolerance)
    {
        var clip = SoundData.Decode("ramp", WavBytes.Make(format, bits, channels, rate, Ramp, extraChunk));

        // The clip keeps the file's own rate, and its length counts frames: six samples are three
        // frames in stereo.
        Assert.Equal(("ramp", channels, rate, Ramp.Length / channels), (clip.Name, clip.Channels, clip.Frequency, clip.SampleFrames));
        for (var i = 0; i < Ramp.Length; i++)
        {
            // Full scale positive is one step short of 1 in integer formats.
            Assert.InRange(clip.Samples[i], Ramp[i] - tolerance, Ramp[i] + tolerance);
        }
    }

    [Theory]
    [InlineData("sine-441hz-mono-22050.ogg", 1, 22050, 5512, 441)]
    [InlineData("sine-300hz-stereo-44100.ogg", 2, 44100, 4410, 300)]
    public void OggVorbisDecodesToTheToneItHolds(string file, int channels, int rate, int frames, double hertz)
    {
        // Read from beside the test assembly, so the fixtures have to be copied to the build
        // output.
        var clip = SoundData.Decode("tone", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", file)));

        Assert.Equal((channels, rate, frames), (clip.Channels, clip.Frequency, clip.SampleFrames));
        // Every channels-th sample is the left side; measuring interleaved data would give a wrong
        // frequency.
        var left = Enumerable.Range(0, frames).Select(i => clip.Samples[i * channels]).ToArray();
        Assert.InRange(Signal.Frequency(left, rate), hertz * 0.995, hertz * 1.005);
    }

    /// <summary>
    /// Each row fails for one reason. "format only" cuts at 36 bytes: 12 of RIFF header and 24 of
    /// format chunk, just before the data chunk begins.
    /// </summary>
    public static TheoryData<string, byte[], string> Invalid => new()
    {
        { "text", "hello, world"u8.ToArray(), "it is neither a WAV nor an Ogg Vorbis file" },
        { "RIFF of another kind", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "it is a RIFF file but not a WAVE file" },
        { "no chunks", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "it has no format chunk" },
        { "format only", WavBytes.Make(WavBytes.Pcm, 16, 1, 8000, [])[..36], "it has no data chunk" },
        { "12-bit PCM", WavBytes.Make(WavBytes.Pcm, 12, 1, 8000, []), "its 12-bit PCM samples are not supported (PCM of 8, 16, 24 or 32 bits, float of 32 bits)" },
        { "64-bit float", WavBytes.Make(WavBytes.Float, 64, 1, 8000, []), "its 64-bit float samples are not supported (PCM of 8, 16, 24 or 32 bits, float of 32 bits)" },
        { "A-law", WavBytes.Make(6, 8, 1, 8000, []), "its sample format 6 is not supported (PCM or float)" },
        { "six channels", WavBytes.Make(WavBytes.Pcm, 16, 6, 48000, new float[12]), "it has 6 channels; only mono and stereo play" },
        { "rate 0", WavBytes.Make(WavBytes.Pcm, 16, 1, 0, new float[2]), "its sample rate 0 Hz is outside 1000 to 384000 Hz" },
        { "Ogg page of garbage", [.. "OggS"u8, .. new byte[60]], "it is not a valid Ogg Vorbis stream" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void BytesThatAreNotPlayableAudioFailWithTheReason(string _, byte[] bytes, string reason)
    {
        // Throws accepts only this exact exception type, so an index or end-of-stream error
        // escaping from the decoder fails the test.
        var failure = Assert.Throws<AudioFormatException>(() => SoundData.Decode("bad", bytes));

        // Only the start is compared, which lets the message go on after the reason.
        Assert.StartsWith(reason, failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three stereo frames of 16 bits take 12 bytes. With 2 cut off, 10 remain: two whole frames
    /// and half of a third, which is dropped without an error.
    /// </summary>
    [Fact]
    public void ATruncatedDataChunkKeepsTheWholeFramesThatArrived()
    {
        var bytes = WavBytes.Make(WavBytes.Pcm, 16, 2, 8000, Ramp);

        var clip = SoundData.Decode("cut", bytes[..^2]);

        Assert.Equal(2, clip.SampleFrames);
    }
}
