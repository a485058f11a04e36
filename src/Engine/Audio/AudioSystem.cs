namespace Engine.Audio;

/// <summary>Where mixed audio goes: a sound device, fed from the frame without waiting for it.</summary>
public interface IAudioOutput
{
    /// <summary>Takes a block of interleaved stereo frames at <see cref="AudioMixer.SampleRate"/>; must not block.</summary>
    void Write(ReadOnlySpan<float> frames);
}

/// <summary>
/// The engine's mixer, run once per frame on unscaled frame time after every component has moved. With an output,
/// the frame's share of audio is mixed and handed to it; without one, the voices move on just as far, so a clip
/// ends on the same frame with and without a sound card.
/// </summary>
public static class AudioSystem
{
    /// <summary>The longest block handed to an output at once; a longer frame (a stall) skips the audio before it.</summary>
    public const int MaxBlockFrames = AudioMixer.SampleRate / 4;

    private static State Now => EngineContext.Current.Audio;

    public static AudioMixer Mixer => Now.Mixer;

    /// <summary>The sound device, or null when there is none.</summary>
    public static IAudioOutput? Output
    {
        get => Now.Output;
        set => Now.Output = value;
    }

    internal static void Update(float unscaledDelta) => Now.Update(unscaledDelta);

    /// <summary>One engine's mixer and where its sound goes.</summary>
    internal sealed class State
    {
        public readonly AudioMixer Mixer = new();
        public IAudioOutput? Output;
        private readonly float[] m_Block = new float[MaxBlockFrames * AudioMixer.Channels];
        private double m_PendingFrames;

        public void Update(float unscaledDelta)
        {
            m_PendingFrames += (double)unscaledDelta * AudioMixer.SampleRate;
            var frames = (int)Math.Min(m_PendingFrames, int.MaxValue);
            m_PendingFrames -= frames;
            if (frames == 0)
            {
                return;
            }

            var output = Output;
            if (output == null)
            {
                Mixer.Advance(frames);
                return;
            }

            var heard = Math.Min(frames, MaxBlockFrames);
            Mixer.Advance(frames - heard);
            var block = m_Block.AsSpan(0, heard * AudioMixer.Channels);
            Mixer.Render(block);
            output.Write(block);
        }
    }
}
