using Engine.Audio;

namespace Tools.Tests.Audio;

/// <summary>"audio render" as a person runs it: a WAV file of the sample scene that the mixer rendered.</summary>
public sealed class AudioCommandTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("audio-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static float Rms(SoundData clip, int channel, double from, double seconds)
    {
        var first = (int)(from * clip.Frequency);
        var count = (int)(seconds * clip.Frequency);
        var sum = 0.0;
        for (var i = first; i < first + count; i++)
        {
            var sample = clip.Data[(i * 2) + channel];
            sum += sample * sample;
        }

        return (float)Math.Sqrt(sum / count);
    }

    [Fact]
    public void RenderWritesTheSceneWithItsFadeInAndItsSweepFromLeftToRight()
    {
        var file = Path.Combine(m_Root, "scene.wav");

        Assert.Equal(0, Shell.Tools.Program.CreateRoot().Parse(["audio", "render", "--out", file, "--seconds", "3"]).Invoke());

        var clip = SoundData.Decode("scene", File.ReadAllBytes(file));
        Assert.Equal((2, 48000, 3 * 48000), (clip.Channels, clip.Frequency, clip.SampleFrames));
        // The pad fades in over the first second (on the right, where the chime is not yet heard).
        Assert.True(Rms(clip, 1, 0, 0.1) < Rms(clip, 1, 0.9, 0.1) * 0.2);
        // The chime starts on the left and ends on the right; the horn passes from left to right too.
        Assert.True(Rms(clip, 0, 0, 0.5) > Rms(clip, 1, 0, 0.5) * 1.5);
        Assert.True(Rms(clip, 1, 2.2, 0.5) > Rms(clip, 0, 2.2, 0.5) * 1.2);
        // Everything but the pad fades out over the last half second.
        Assert.True(Rms(clip, 1, 2.95, 0.05) < Rms(clip, 1, 2.2, 0.05) * 0.8);
    }

    [Fact]
    public void AFileThatCannotBeWrittenFailsWithExitCodeOne()
    {
        var file = Path.Combine(m_Root, "missing", "scene.wav");

        Assert.Equal(1, Shell.Tools.Program.CreateRoot().Parse(["audio", "render", "--out", file, "--seconds", "1"]).Invoke());
        Assert.False(File.Exists(file));
    }
}
