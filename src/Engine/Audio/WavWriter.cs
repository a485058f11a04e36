/*
 * Writes a fixed 44-byte header, then all samples converted in one buffer, to the stream at its
 * current position. The header comes first and already holds the final lengths, so the stream need
 * not seek; it is left open.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Writes interleaved float samples as a 16-bit PCM WAV file (clipped to [-1, 1]).</summary>
public static class WavWriter
{
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        const int BytesPerSample = 2;
        var dataLength = samples.Length * BytesPerSample;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataLength);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], frequency * channels * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * BytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataLength);
        stream.Write(header);

        var data = new byte[dataLength];
        for (var i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 keeps both ends within a short: 1 becomes 32767 and -1 becomes
            // -32767. Clamping first stops louder samples from wrapping round.
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * BytesPerSample), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        }

        stream.Write(data);
    }
}
