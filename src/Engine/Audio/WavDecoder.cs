/*
 * Walks the chunks of a WAVE file in order up to the first data chunk and returns its samples as
 * interleaved floats with channel count and frequency. Decode keeps what the format chunk says and
 * hands it to Convert, which checks channels and sample format before scaling anything. Other
 * chunks are skipped, and input that cannot be played ends in an AudioFormatException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF WAVE: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 bits, plain or extensible.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static (float[] Samples, int Channels, int Frequency) Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new AudioFormatException("it is a RIFF file but not a WAVE file");
        }

        ushort format = 0, channels = 0, bits = 0;
        var frequency = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk header takes 8 bytes, four of id and four of size; a shorter tail ends the
        // search.
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            // Writers that stream leave the size at its maximum; the chunk then runs to the end of the file.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach byte 15, so a shorter chunk would be sliced out of
                // range.
                if (available < 16)
                {
                    throw new AudioFormatException("its format chunk is too short");
                }

                var fmt = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The tag lies in bytes 24 and 25, so a chunk under 26 bytes gives format 0, which
                // Convert rejects.
                if (format == FormatExtensible)
                {
                    // The sub-format GUID begins with the plain format tag.
                    format = available >= 26 ? BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]) : (ushort)0;
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioFormatException("its data comes before its format chunk");
                }

                return (Convert(bytes.Slice(body, available), format, bits, channels), channels, frequency);
            }

            // Chunks start on even offsets, so an odd size is followed by a pad byte: a body at 20
            // with 5 bytes puts the next header at 26.
            offset = body + available + (available & 1);
        }

        throw new AudioFormatException(haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    private static float[] Convert(ReadOnlySpan<byte> data, ushort format, ushort bits, ushort channels)
    {
        if (channels is not (1 or 2))
        {
            throw new AudioFormatException($"it has {channels} channels; only mono and stereo play");
        }

        // Widths under 8 bits give 0 here; the support check must throw on them before the
        // division below.
        var bytesPerSample = bits / 8;
        var supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => false,
        };
        if (!supported)
        {
            throw new AudioFormatException(format is FormatPcm or FormatFloat
                ? $"its {bits}-bit {(format == FormatPcm ? "PCM" : "float")} samples are not supported (PCM of 8, 16, 24 or 32 bits, float of 32 bits)"
                : $"its sample format {format} is not supported (PCM or float)");
        }

        // A trailing partial frame is dropped.
        var frames = data.Length / (bytesPerSample * channels);
        // With 10 bytes of 16-bit stereo, a frame takes 4 bytes, so 2 frames and 4 samples remain.
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Each integer width is divided by half its range, so results lie from -1 to just
            // under 1. Bytes of 8-bit PCM are unsigned around 128: 0 gives -1 and 128 gives 0. The
            // 24-bit case shifts up and back down to carry the sign, so 0xFFFFFF becomes -1 before
            // scaling.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }
}
