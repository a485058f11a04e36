using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Renders every playing source into 48 kHz stereo float frames: rate and pitch conversion by linear
/// interpolation, constant-power pan, spatial blend with 1/distance attenuation up to the maximum distance and a
/// Doppler shift from the relative motion of source and listener. Gains glide across a block, so a change of volume
/// or pan does not click. Main thread only; allocates nothing per block once its lists have grown.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>The Doppler factor stays within these bounds, however fast things move.</summary>
    private const float MinDoppler = 0.25f;
    private const float MaxDoppler = 4f;

    private readonly List<AudioSource> m_Voices = new(64);
    private readonly List<SoundListener> m_Listeners = [];
    private Vector3 m_ListenerLastPosition;
    private SoundListener? m_LastListener;
    private double m_LastBlockSeconds;

    /// <summary>Units per second at which sound travels, for Doppler.</summary>
    public float SpeedOfSound { get; set; } = 343;

    /// <summary>Sources playing or paused.</summary>
    public int VoiceCount => m_Voices.Count;

    /// <summary>The sources playing or paused, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Voices => m_Voices;

    internal void Add(AudioSource source)
    {
        if (!source.m_InMixer)
        {
            source.m_InMixer = true;
            m_Voices.Add(source);
        }
    }

    internal void AddListener(SoundListener listener) => m_Listeners.Add(listener);

    internal void RemoveListener(SoundListener listener) => m_Listeners.Remove(listener);

    /// <summary>Mixes <paramref name="output"/>.Length / 2 frames into it (left, right, left, ...), replacing its contents.</summary>
    public void Render(Span<float> output)
    {
        if ((output.Length & 1) != 0)
        {
            throw new ArgumentException("Stereo output needs an even number of samples.", nameof(output));
        }

        Mix(output, output.Length / Channels);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> frames without producing output (no sound device).</summary>
    public void Advance(int frames) => Mix([], frames);

    private void Mix(Span<float> output, int frames)
    {
        var write = !output.IsEmpty;
        output.Clear();
        if (frames <= 0)
        {
            return;
        }

        var listener = m_Listeners.Count > 0 ? m_Listeners[0] : null;
        var ear = listener == null ? default : new Ear(listener.Transform.Position, Vector3.Transform(Vector3.UnitX, listener.Transform.Rotation), default);
        if (listener != null && ReferenceEquals(listener, m_LastListener) && m_LastBlockSeconds > 0)
        {
            ear.Velocity = (ear.Position - m_ListenerLastPosition) / (float)m_LastBlockSeconds;
        }

        var kept = 0;
        var voices = CollectionsMarshal.AsSpan(m_Voices);
        for (var i = 0; i < voices.Length; i++)
        {
            var source = voices[i];
            if (source.IsPlaying)
            {
                MixVoice(source, ear, output, frames, write);
            }

            if (source.IsPlaying || source.IsPaused)
            {
                voices[kept++] = source;
            }
            else
            {
                source.m_InMixer = false;
            }
        }

        m_Voices.RemoveRange(kept, m_Voices.Count - kept);
        if (write)
        {
            foreach (ref var sample in output)
            {
                sample = Math.Clamp(sample, -1f, 1f);
            }
        }

        m_LastListener = listener;
        m_ListenerLastPosition = ear.Position;
        m_LastBlockSeconds = (double)frames / SampleRate;
    }

    private struct Ear(Vector3 position, Vector3 right, Vector3 velocity)
    {
        public Vector3 Position = position;
        public Vector3 Right = right;
        public Vector3 Velocity = velocity;
    }

    private void MixVoice(AudioSource source, in Ear ear, Span<float> output, int frames, bool write)
    {
        var clip = source.Clip!;
        var position = source.Transform.Position;
        var velocity = !source.m_Fresh && m_LastBlockSeconds > 0 ? (position - source.m_LastPosition) / (float)m_LastBlockSeconds : Vector3.Zero;
        source.m_LastPosition = position;

        var (left, right) = PanGains(source.PanStereo, clip.Channels);
        var doppler = 1f;
        var blend = source.SpatialBlend;
        if (blend > 0)
        {
            var offset = position - ear.Position;
            var distance = offset.Length();
            var toSource = distance > 1e-6f ? offset / distance : Vector3.Zero;
            var attenuation = 1f / Math.Clamp(distance, 1f, source.MaxDistance);
            var (spatialLeft, spatialRight) = PanGains(Vector3.Dot(toSource, ear.Right), clip.Channels);
            left = ((1 - blend) * left) + (blend * attenuation * spatialLeft);
            right = ((1 - blend) * right) + (blend * attenuation * spatialRight);

            // Speeds along the line between them, positive when closing in.
            var level = source.DopplerLevel * blend;
            var listenerClosing = Vector3.Dot(ear.Velocity, toSource) * level;
            var sourceClosing = -Vector3.Dot(velocity, toSource) * level;
            var c = SpeedOfSound;
            doppler = Math.Clamp((c + listenerClosing) / MathF.Max(c - sourceClosing, c * MinDoppler), MinDoppler, MaxDoppler);
        }

        var gain = source.Mute ? 0 : source.Volume;
        left *= gain;
        right *= gain;
        if (source.m_Fresh)
        {
            source.m_GainLeft = left;
            source.m_GainRight = right;
            source.m_Fresh = false;
        }

        var step = (double)clip.Frequency / SampleRate * source.Pitch * doppler;
        if (write)
        {
            Resample(source, clip, output, frames, step, left, right);
        }
        else
        {
            Skip(source, clip, frames, step);
        }

        source.m_GainLeft = left;
        source.m_GainRight = right;
    }

    /// <summary>
    /// Constant power for mono (cos and sin of a quarter turn, -3 dB each at the centre); for stereo a balance that
    /// leaves both channels whole at the centre and fades the far one with the same curve.
    /// </summary>
    private static (float Left, float Right) PanGains(float pan, int channels)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        if (channels == 1)
        {
            var angle = (pan + 1) * MathF.PI / 4;
            return (MathF.Cos(angle), MathF.Sin(angle));
        }

        return (pan > 0 ? MathF.Cos(pan * MathF.PI / 2) : 1, pan < 0 ? MathF.Cos(-pan * MathF.PI / 2) : 1);
    }

    /// <summary>The same walk as <see cref="Resample"/> without the samples, so both end a clip at the same frame.</summary>
    private static void Skip(AudioSource source, SoundData clip, int frames, double step)
    {
        var length = clip.SampleFrames;
        var position = source.m_Position;
        var done = 0;
        while (done < frames)
        {
            var count = Math.Min(frames - done, FramesBeforeEnd(position, length, step));
            if (!Advance(source, length, step, frames, count, ref position, ref done))
            {
                return;
            }
        }

        source.m_Position = position;
    }

    private static void Resample(AudioSource source, SoundData clip, Span<float> output, int frames, double step, float left, float right)
    {
        var samples = clip.Samples;
        var channels = clip.Channels;
        var length = clip.SampleFrames;
        var loop = source.Loop;
        var startLeft = source.m_GainLeft;
        var startRight = source.m_GainRight;
        var glideLeft = (left - startLeft) / frames;
        var glideRight = (right - startRight) / frames;
        var position = source.m_Position;
        var done = 0;
        while (done < frames)
        {
            var count = Math.Min(frames - done, FramesBeforeEnd(position, length, step));

            // Frames whose right neighbour is surely inside the clip (a frame of margin for rounding) take the
            // unchecked path; the last few before the end, which may wrap to the start, the checked one.
            var inner = Math.Min(count, FramesBeforeEnd(position, length - 2, step));
            if (channels == 1)
            {
                MixMono(samples, position, step, inner, output, done, startLeft, glideLeft, startRight, glideRight);
            }
            else
            {
                MixStereo(samples, position, step, inner, output, done, startLeft, glideLeft, startRight, glideRight);
            }

            for (var j = inner; j < count; j++)
            {
                var p = position + (j * step);
                var index = (int)p;
                var fraction = (float)(p - index);
                var next = index + 1 < length ? index + 1 : loop ? 0 : index;
                var n = done + j;
                var gl = startLeft + (glideLeft * n);
                var gr = startRight + (glideRight * n);
                if (channels == 1)
                {
                    var a = samples[index];
                    var v = a + ((samples[next] - a) * fraction);
                    output[2 * n] += v * gl;
                    output[(2 * n) + 1] += v * gr;
                }
                else
                {
                    var a = samples[2 * index];
                    var b = samples[(2 * index) + 1];
                    output[2 * n] += (a + ((samples[2 * next] - a) * fraction)) * gl;
                    output[(2 * n) + 1] += (b + ((samples[(2 * next) + 1] - b) * fraction)) * gr;
                }
            }

            if (!Advance(source, length, step, frames, count, ref position, ref done))
            {
                return;
            }
        }

        source.m_Position = position;
    }

    /// <summary>
    /// <paramref name="count"/> frames of a mono clip from <paramref name="position"/> added to the output from frame
    /// <paramref name="first"/>, gains gliding per frame. The caller guarantees every index read and written is inside
    /// the clip and the output, so the reads and writes skip their bounds checks.
    /// </summary>
    private static void MixMono(float[] samples, double position, double step, int count, Span<float> output, int first, float left, float glideLeft, float right, float glideRight)
    {
        Debug.Assert(count == 0 || ((2 * (first + count)) <= output.Length && (int)(position + ((count - 1) * step)) + 1 < samples.Length));
        ref var clip = ref MemoryMarshal.GetArrayDataReference(samples);
        ref var mix = ref MemoryMarshal.GetReference(output);
        for (var j = 0; j < count; j++)
        {
            var p = position + (j * step);
            var index = (int)p;
            var fraction = (float)(p - index);
            var a = Unsafe.Add(ref clip, index);
            var v = a + ((Unsafe.Add(ref clip, index + 1) - a) * fraction);
            var n = first + j;
            Unsafe.Add(ref mix, 2 * n) += v * (left + (glideLeft * n));
            Unsafe.Add(ref mix, (2 * n) + 1) += v * (right + (glideRight * n));
        }
    }

    /// <summary>As <see cref="MixMono"/> for interleaved stereo clips.</summary>
    private static void MixStereo(float[] samples, double position, double step, int count, Span<float> output, int first, float left, float glideLeft, float right, float glideRight)
    {
        Debug.Assert(count == 0 || ((2 * (first + count)) <= output.Length && (2 * ((int)(position + ((count - 1) * step)) + 1)) + 1 < samples.Length));
        ref var clip = ref MemoryMarshal.GetArrayDataReference(samples);
        ref var mix = ref MemoryMarshal.GetReference(output);
        for (var j = 0; j < count; j++)
        {
            var p = position + (j * step);
            var index = (int)p;
            var fraction = (float)(p - index);
            var a = Unsafe.Add(ref clip, 2 * index);
            var b = Unsafe.Add(ref clip, (2 * index) + 1);
            var n = first + j;
            Unsafe.Add(ref mix, 2 * n) += (a + ((Unsafe.Add(ref clip, (2 * index) + 2) - a) * fraction)) * (left + (glideLeft * n));
            Unsafe.Add(ref mix, (2 * n) + 1) += (b + ((Unsafe.Add(ref clip, (2 * index) + 3) - b) * fraction)) * (right + (glideRight * n));
        }
    }

    /// <summary>Frames that can be read from <paramref name="position"/> before it reaches the end (at least one, and none for an empty clip).</summary>
    private static int FramesBeforeEnd(double position, int length, double step)
    {
        if (position >= length)
        {
            return 0;
        }

        if (step <= 0)
        {
            return int.MaxValue;
        }

        return (int)Math.Min(Math.Ceiling((length - position) / step), int.MaxValue);
    }

    /// <summary>At the end: a looping source goes round (false if the clip is empty), any other ends.</summary>
    /// <summary>Moves <paramref name="count"/> frames on; false once the clip has ended and the source stopped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Advance(AudioSource source, int length, double step, int frames, int count, ref double position, ref int done)
    {
        position += count * step;
        done += count;
        return (done >= frames && position < length) || Wrap(source, length, ref position);
    }

    private static bool Wrap(AudioSource source, int length, ref double position)
    {
        if (position < length)
        {
            return true;
        }

        if (!source.Loop || length == 0)
        {
            source.End();
            return false;
        }

        position %= length;
        return true;
    }
}
