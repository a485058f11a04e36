/*
 * Turns float samples into the bytes of a complete RIFF/WAVE file. Make quantises the samples,
 * builds the format chunk, writes the chunks in file order and fills in the RIFF size last, when
 * the total length is known. Sine supplies interleaved samples in the layout Make expects.
 */
using System.Buffers.Binary;

namespace TestSupport;

/// <summary>WAV files written by hand, byte by byte, for decoders to read: any format tag, sample size, channels and rate.</summary>
public static class WavBytes
{
    public const ushort Pcm = 1;
    public const ushort Float = 3;
    public const ushort Extensible = 0xFFFE;

    /// <param name="samples">Interleaved values in [-1, 1], quantised to the sample size.</param>
    /// <param name="extraChunk">A chunk to put between the format and the data chunks, with an odd length to test padding.</param>
    public static byte[] Make(ushort format, int bits, int channels, int rate, float[] samples, bool extraChunk = false)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        // Extensible wraps another format, here PCM, so its samples are quantised as integers even
        // at 32 bits.
        var plain = format == Extensible ? Pcm : format;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample);
            var v = Math.Clamp(samples[i], -1f, 1f);
            switch (plain, bits)
            {
                case (Float, 32):
                    BinaryPrimitives.WriteSingleLittleEndian(s, v);
                    break;
                case (_, 8):
                    // 8-bit WAV samples are unsigned with silence at 128: -1 gives 0, 0 gives 128,
                    // and 1 gives 256, which is clamped to 255.
                    s[0] = (byte)Math.Clamp((int)Math.Round((v * 128) + 128), 0, 255);
                    break;
                case (_, 16):
                    // Full scale is 32768, so -1 fits exactly, while 1 would overflow a short and
                    // is clamped to 32767.
                    BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp((int)Math.Round(v * 32768), short.MinValue, short.MaxValue));
                    break;
                case (_, 24):
                    // The low three bytes of the int are stored, lowest first: -1 gives -8388608,
                    // stored as 00 00 80.
                    var q = Math.Clamp((int)Math.Round(v * 8388608), -8388608, 8388607);
                    s[0] = (byte)q;
                    s[1] = (byte)(q >> 8);
                    s[2] = (byte)(q >> 16);
                    break;
                default:
                    // The double constant keeps the product in double, where int.MaxValue is
                    // exact; a float would round it up to 2147483648 and the clamp would miss the
                    // overflow.
                    BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue));
                    break;
            }
        }

        // The extensible form adds a 2-byte size field and a 22-byte extension to the 16 basic
        // bytes.
        var fmt = new byte[format == Extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 44100 Hz, stereo, 16-bit gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (format == Extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            // Offset 24 is where the sub-format begins, after the extension size, valid bits and
            // channel mask; its first two bytes carry the actual format tag.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), Pcm);
        }

        using var stream = new MemoryStream();
        void Chunk(string id, byte[] body)
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(id));
            stream.Write(BitConverter.GetBytes(body.Length));
            stream.Write(body);
            // RIFF chunks are padded to an even length, but the size field leaves the pad out: the
            // 3-byte LIST chunk says 3 and takes up 4.
            if ((body.Length & 1) == 1)
            {
                stream.WriteByte(0);
            }
        }

        stream.Write("RIFF"u8);
        stream.Write(new byte[4]);
        stream.Write("WAVE"u8);
        Chunk("fmt ", fmt);
        if (extraChunk)
        {
            Chunk("LIST", [1, 2, 3]);
        }

        Chunk("data", data);
        var bytes = stream.ToArray();
        // The RIFF size leaves out the first 8 bytes. For 100 mono 16-bit samples without the
        // extra chunk, the file has 12 + 24 + 208 = 244 bytes and the field holds 236.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A sine of <paramref name="hertz"/> at amplitude <paramref name="amplitude"/>, the same on every channel.</summary>
    public static float[] Sine(double hertz, int rate, int frames, int channels = 1, float amplitude = 0.5f)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * hertz * i / rate));
            for (var c = 0; c < channels; c++)
            {
                // Samples are interleaved by frame: in stereo, frame 3 fills indexes 6 and 7.
                samples[(i * channels) + c] = v;
            }
        }

        return samples;
    }
}
