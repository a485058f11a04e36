/*
 * Decodes a whole Ogg Vorbis file held in memory into one array of interleaved floats, with its
 * channel count and sample rate. Reading block by block until the reader returns nothing, it
 * reports damaged data and unsupported channel counts alike as AudioFormatException.
 */
using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, decoded whole at load.</summary>
internal static class OggDecoder
{
    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels is not (1 or 2))
            {
                throw new AudioFormatException($"it has {channels} channels; only mono and stereo play");
            }

            // The stream's stated length only presizes the list; the loop below decides how many
            // samples are returned.
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue) : 0);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }

            return ([.. samples], channels, reader.SampleRate);
        }
        // Whatever the decoder throws on damaged data, the caller gets one clear reason.
        catch (Exception exception) when (exception is not (AudioFormatException or OutOfMemoryException))
        {
            // Running out of memory passes through unwrapped, since it says nothing about the
            // file.
            throw new AudioFormatException("it is not a valid Ogg Vorbis stream (" + exception.Message + ")");
        }
    }
}
