using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Shell.Tools.Audio;

/// <summary>
/// A short scene run through the engine's frame loop and mixer, frame by frame: a low pad that fades in, a chime
/// raised by pitch and swept from left to right, and a horn that drives past the listener (spatial, with Doppler)
/// and fades out at the end.
/// </summary>
public static class SampleScene
{
    public const float FrameTime = 1f / 60;

    /// <summary>Interleaved 48 kHz stereo frames of <paramref name="seconds"/> of the scene.</summary>
    public static float[] Render(float seconds)
    {
        // An engine of the scene's own, left again at the end, so that nothing of the caller's is mixed in or destroyed.
        var caller = EngineContext.Current;
        using var engine = new EngineContext();
        engine.Enter();
        var recorder = new Recorder();
        AudioSystem.Output = recorder;
        try
        {
            new SceneObject("Listener").AddComponent<SoundListener>();
            var director = new SceneObject("Director").AddComponent<Director>();
            director.Pad = Voice("Pad", Tone(110, 44100, 2, harmonics: 3), channels: 1, rate: 44100, volume: 0);
            director.Chime = Voice("Chime", Tone(660, 22050, 1, harmonics: 1), channels: 1, rate: 22050, volume: 0.35f);
            director.Chime.Pitch = 1.5f;
            director.Horn = Voice("Horn", Tone(330, 48000, 1, harmonics: 2), channels: 1, rate: 48000, volume: 0.8f);
            director.Horn.SpatialBlend = 1;
            director.Horn.MaxDistance = 100;
            director.Seconds = seconds;
            director.StartRoutine(director.Run());

            var frames = (int)Math.Round(seconds / FrameTime);
            for (var frame = 0; frame < frames; frame++)
            {
                EngineLoop.Step(FrameTime);
            }

            return [.. recorder.Samples];
        }
        finally
        {
            caller.Enter();
        }
    }

    private static AudioSource Voice(string name, float[] samples, int channels, int rate, float volume)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = SoundData.Create(name, samples, channels, rate);
        source.Loop = true;
        source.Volume = volume;
        source.Play();
        return source;
    }

    /// <summary>One second (or more) of a tone with a few odd harmonics, a whole number of periods so that it loops without a click.</summary>
    private static float[] Tone(double hertz, int rate, int seconds, int harmonics)
    {
        var samples = new float[rate * seconds];
        for (var i = 0; i < samples.Length; i++)
        {
            var value = 0.0;
            for (var h = 0; h < harmonics; h++)
            {
                var k = (2 * h) + 1;
                value += Math.Sin(2 * Math.PI * hertz * k * i / rate) / k;
            }

            samples[i] = (float)(0.5 * value);
        }

        return samples;
    }

    private sealed class Recorder : IAudioOutput
    {
        public List<float> Samples { get; } = [];

        public void Write(ReadOnlySpan<float> frames) => Samples.AddRange(frames);
    }

    /// <summary>Moves the voices each frame: the pad's fade-in, the chime's pan sweep, the horn's drive-by and the closing fade.</summary>
    private sealed class Director : Component
    {
        public AudioSource Pad { get; set; } = null!;

        public AudioSource Chime { get; set; } = null!;

        public AudioSource Horn { get; set; } = null!;

        public float Seconds { get; set; }

        public IEnumerator Run()
        {
            for (var t = 0f; t < Seconds; t += Time.DeltaTime)
            {
                var progress = t / Seconds;
                Pad.Volume = Math.Min(t, 1) * 0.4f;
                Chime.PanStereo = (2 * progress) - 1;
                // From 40 units left and ahead to 40 right, passing 3 units in front of the listener at mid-time.
                Horn.Transform.Position = new Vector3((progress * 80) - 40, 0, 3);
                var fade = Math.Clamp((Seconds - t) / 0.5f, 0, 1);
                Horn.Volume = 0.8f * fade;
                Chime.Volume = 0.35f * fade;
                yield return null;
            }
        }
    }
}
