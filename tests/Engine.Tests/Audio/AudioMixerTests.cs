/*
 * Checks what the mixer writes when sources play: level, pan, resampling, looping, distance,
 * Doppler and the blocks handed to an output device. Most tests make a constant, ramp or sine
 * clip, attach it to a source through Source, call Play and read the interleaved stereo floats
 * that Render pulls straight from the mixer. Each Render call is one block that also moves the
 * playing voices on, so the number, size and order of the calls are part of each test. The two
 * tests that call EngineFrames.RunFrames let the engine loop drive the mixer instead, with or
 * without a RecordingOutput to collect the result.
 */
using System.Numerics;
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioMixerTests : EngineTest
{
    private const int Rate = AudioMixer.SampleRate;
    /// <summary>
    /// Gain of each side for a mono voice at pan 0, about 0.7071. It equals both cos(π/4) and
    /// sin(π/4), so the squares of the two sides add up to 1.
    /// </summary>
    private static readonly float Centre = MathF.Sqrt(0.5f);

    /// <summary>
    /// Read anew on each use and not cached in a static field, because each test runs in a fresh
    /// engine.
    /// </summary>
    private static AudioMixer Mixer => AudioSystem.Mixer;

    /// <summary>
    /// Samples are interleaved, so odd indexes take the right value when there are two channels;
    /// with one channel right is ignored. The length is counted in frames, one second by default,
    /// hence frames * channels floats.
    /// </summary>
    private static SoundData Constant(float value, int frames = Rate, int channels = 1, float right = 0) =>
        SoundData.Create("dc", [.. Enumerable.Range(0, frames * channels).Select(i => channels == 2 && (i & 1) == 1 ? right : value)], channels, Rate);

    private static SoundData Tone(double hertz, int rate, double seconds) =>
        SoundData.Create("tone", WavBytes.Sine(hertz, rate, (int)(rate * seconds)), 1, rate);

    /// <summary>
    /// The set callback runs before the caller's Play, so the first block already sees the final
    /// volume, pan and blend. The source is returned stopped.
    /// </summary>
    private static AudioSource Source(SoundData clip, Action<AudioSource>? set = null, Vector3 position = default)
    {
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.Transform.Position = position;
        source.Clip = clip;
        set?.Invoke(source);
        return source;
    }

    /// <summary>
    /// Two floats per frame: frame i has its left sample at 2 * i and its right one at 2 * i + 1.
    /// </summary>
    private static float[] Render(int frames)
    {
        var output = new float[frames * 2];
        Mixer.Render(output);
        return output;
    }

    /// <summary>
    /// A mono voice is spread by the angle (pan + 1) * π/4, with cosine for left and sine for
    /// right: pan 0.5 gives 3π/8, so 0.5 becomes about 0.191 and 0.462. A stereo clip keeps its
    /// sides apart and pan only lowers the side it moves away from: pan 0.5 takes the left from 0.5
    /// to about 0.354 and leaves the right at -0.25. In the last row volume 7 counts as 1 and pan
    /// -3 as -1.
    /// </summary>
    public static TheoryData<string, int, float, Action<AudioSource>, float, float> Levels => new()
    {
        { "centre of a mono voice, -3 dB each side", 1, 0, s => { }, 0.5f * Centre, 0.5f * Centre },
        { "volume scales both sides", 1, 0, s => s.Volume = 0.8f, 0.4f * Centre, 0.4f * Centre },
        { "hard left", 1, 0, s => s.PanStereo = -1, 0.5f, 0 },
        { "hard right", 1, 0, s => s.PanStereo = 1, 0, 0.5f },
        { "half right keeps the power", 1, 0, s => s.PanStereo = 0.5f, 0.5f * MathF.Cos(3 * MathF.PI / 8), 0.5f * MathF.Sin(3 * MathF.PI / 8) },
        { "muted", 1, 0, s => { s.Volume = 1; s.Mute = true; }, 0, 0 },
        { "volume 0", 1, 0, s => s.Volume = 0, 0, 0 },
        { "stereo passes through at the centre", 2, -0.25f, s => { }, 0.5f, -0.25f },
        { "stereo panned right fades the left", 2, -0.25f, s => s.PanStereo = 0.5f, 0.5f * MathF.Cos(MathF.PI / 4), -0.25f },
        { "stereo hard left silences the right", 2, -0.25f, s => { s.PanStereo = -1; s.Volume = 0.5f; }, 0.25f, 0 },
        { "values out of range are clamped", 1, 0, s => { s.Volume = 7; s.PanStereo = -3; }, 0.5f, 0 },
    };

    /// <summary>
    /// All 256 frames of the very first block are compared, so a voice has to start at its full
    /// level and not glide up from silence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void VolumeMuteAndPanSetTheLevelOfEachSide(string _, int channels, float right, Action<AudioSource> set, float left, float rightOut)
    {
        Source(Constant(0.5f, channels: channels, right: right), set).Play();

        var output = Render(256);

        for (var i = 0; i < 256; i++)
        {
            Assert.Equal(left, output[2 * i], 5);
            Assert.Equal(rightOut, output[(2 * i) + 1], 5);
        }
    }

    /// <summary>
    /// Both voices are panned hard left, where the gain is 1, so channel 0 holds the plain sum of
    /// the clips.
    /// </summary>
    [Fact]
    public void AChangeOfVolumeGlidesAcrossTheNextBlockAndVoicesAddUp()
    {
        var first = Source(Constant(0.5f), s => s.PanStereo = -1);
        var second = Source(Constant(0.25f), s => s.PanStereo = -1);
        first.Play();
        second.Play();
        // Puts a block at the old volume behind the voices; the glide needs that level to start
        // from.
        Render(100);

        first.Volume = 0;
        var output = Signal.Channel(Render(100), 0);

        // Over a block of 100 frames the gain falls in a line, so sample i is 0.25 + 0.5 * (1 - i
        // / 100): 0.75 at 0, 0.5 at 50 and 0.255 at 99. The new volume is reached exactly on the
        // first frame of the next block.
        Assert.Equal(0.75f, output[0], 5);
        Assert.Equal(0.25f + (0.5f * 0.5f), output[50], 5);
        Assert.Equal(0.25f + (0.5f / 100), output[99], 5);
        Assert.Equal(0.25f, Signal.Channel(Render(10), 0)[0], 5);
    }

    /// <summary>
    /// The expected pitch is 441 times the pitch setting, whatever the clip's rate. The tone lasts
    /// 2.5 seconds because pitch 1.5 uses up 1.5 seconds of clip in the one second rendered, and a
    /// clip that ran out would spoil the measurement.
    /// </summary>
    [Theory]
    [InlineData(48000, 1, 441)]
    [InlineData(22050, 1, 441)]
    [InlineData(44100, 1, 441)]
    [InlineData(11025, 1, 441)]
    [InlineData(96000, 1, 441)]
    [InlineData(48000, 2, 882)]
    [InlineData(22050, 0.5, 220.5)]
    [InlineData(44100, 1.5, 661.5)]
    public void RateAndPitchConvertAKnownSine(int clipRate, float pitch, double expected)
    {
        Source(Tone(441, clipRate, 2.5), s => { s.Pitch = pitch; s.PanStereo = -1; }).Play();

        var left = Signal.Channel(Render(Rate), 0);

        Assert.InRange(Signal.Frequency(left, Rate), expected * 0.999, expected * 1.001);
        // Hard left has gain 1, so this reads the peak after rate conversion, which may neither
        // dull the tone nor overshoot it.
        Assert.InRange(Signal.Peak(left), 0.49f, 0.5f);
    }

    /// <summary>
    /// The clip runs out inside the block, at frame 1000 of 1500. The remaining frames must be
    /// exact zeros, and the voice is already gone when Render returns, with no engine frame needed.
    /// </summary>
    [Fact]
    public void AClipThatDoesNotLoopEndsCleanlyAndLeavesTheMixer()
    {
        var source = Source(Constant(0.5f, frames: 1000), s => s.PanStereo = -1);
        source.Play();

        var left = Signal.Channel(Render(1500), 0);

        Assert.All(left[..1000], sample => Assert.Equal(0.5f, sample));
        Assert.All(left[1000..], sample => Assert.Equal(0f, sample));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        Assert.Equal(0, Mixer.VoiceCount);
    }

    /// <summary>
    /// Clip rate and pitch match the mixer, so the ramp comes out sample for sample and a frame
    /// lost or doubled at the seam would show. 1000 frames are three rounds of 300 plus 100, hence
    /// the final time of 100 / Rate.
    /// </summary>
    [Fact]
    public void ALoopingClipGoesRoundAtItsLengthAndKeepsPlaying()
    {
        var ramp = SoundData.Create("ramp", [.. Enumerable.Range(0, 300).Select(i => i / 300f)], 1, Rate);
        var source = Source(ramp, s => { s.Loop = true; s.PanStereo = -1; });
        source.Play();

        var left = Signal.Channel(Render(1000), 0);

        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(i % 300 / 300f, left[i], 6);
        }

        Assert.True(source.IsPlaying);
        Assert.Equal(100f / Rate, source.Time, 6);
    }

    /// <summary>
    /// The ramp's value tells the playing position: sample i is i / Rate.
    /// </summary>
    [Fact]
    public void PauseHoldsThePositionStopRewindsAndBothAreSilent()
    {
        var ramp = SoundData.Create("ramp", [.. Enumerable.Range(0, Rate).Select(i => i / (float)Rate)], 1, Rate);
        var source = Source(ramp, s => s.PanStereo = -1);
        source.Play();
        Render(480);

        source.Pause();
        Assert.All(Render(480), sample => Assert.Equal(0f, sample));
        Assert.False(source.IsPlaying);
        // 480 frames last 0.01 seconds at 48000 frames per second. A paused voice keeps its place
        // in the mixer, while Stop below removes it.
        Assert.Equal(0.01f, source.Time, 6);
        Assert.Equal(1, Mixer.VoiceCount);

        source.UnPause();
        // The first sample after the pause is number 480, which shows that the silent block used
        // up none of the clip.
        Assert.Equal(480f / Rate, Render(1)[0], 6);

        source.Stop();
        Assert.All(Render(10), sample => Assert.Equal(0f, sample));
        Assert.Equal((false, 0f, 0), (source.IsPlaying, source.Time, Mixer.VoiceCount));
    }

    /// <summary>
    /// Positions are relative to the listener. The spatial gain is 1 / distance, with the distance
    /// held between 1 and the maximum, and the sideways direction sets the pan: 4 to the right
    /// gives 0 and 0.25. Blend mixes the plain and the spatial gain, so 0.5 at distance 4 gives
    /// half of Centre plus half of Centre / 4, about 0.442.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float, float> Distances => new()
    {
        { "inside distance 1 there is no attenuation", new(0, 0, 0.5f), 10000, 1, Centre, Centre },
        { "at 1", new(0, 0, 1), 10000, 1, Centre, Centre },
        { "at 2 half", new(0, 0, 2), 10000, 1, Centre / 2, Centre / 2 },
        { "at 10 a tenth", new(0, 0, -10), 10000, 1, Centre / 10, Centre / 10 },
        { "beyond the maximum distance it stays at the maximum's level", new(0, 0, 200), 50, 1, Centre / 50, Centre / 50 },
        { "to the listener's right", new(4, 0, 0), 10000, 1, 0, 0.25f },
        { "to the listener's left", new(-4, 0, 0), 10000, 1, 0.25f, 0 },
        { "half blended with the plain voice", new(0, 0, 4), 10000, 0.5f, (Centre / 2) + (Centre / 8), (Centre / 2) + (Centre / 8) },
        { "not spatial, distance does not count", new(0, 0, 100), 10000, 0, Centre, Centre },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void SpatialVoicesFadeWithDistanceAndPanByTheirSide(string _, Vector3 position, float maxDistance, float blend, float left, float right)
    {
        var listener = new SceneObject("ears");
        // Away from the origin, so that attenuation measured from the world's centre instead of
        // from the listener would fail.
        listener.Transform.Position = new Vector3(3, 5, 7);
        listener.AddComponent<SoundListener>();
        Source(Constant(1), s => { s.SpatialBlend = blend; s.MaxDistance = maxDistance; }, listener.Transform.Position + position).Play();

        var output = Render(64);

        // The last of the 64 frames: 2 * 63 is 126 for the left and 127 for the right.
        Assert.Equal(left, output[126], 5);
        Assert.Equal(right, output[127], 5);
    }

    [Fact]
    public void TheListenersTurnDecidesWhichSideASourceIsHeardOn()
    {
        var listener = new SceneObject("ears");
        // Half a turn about the vertical axis points the listener's right towards negative x, so a
        // source at x = 2 is heard on the left, at 1 / 2 for its distance.
        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        listener.AddComponent<SoundListener>();
        Source(Constant(1), s => s.SpatialBlend = 1, new Vector3(2, 0, 0)).Play();

        var output = Render(4);

        Assert.Equal((0.5f, 0f), (output[0], output[1]), new ToleranceComparer());
    }

    /// <summary>
    /// Compares both sides within 1e-5, since a rotation by a rounded π does not give exact zeros.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) < 1e-5 && Math.Abs(x.Item2 - y.Item2) < 1e-5;

        /// <summary>
        /// Pairs that count as equal must share a hash, and nearly equal floats would not, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// The factor is (343 + listener speed) / (343 + source speed), as the source sits on the
    /// positive side: -34.3 for the source gives 343 / 308.7, about 1.111. The Doppler level
    /// multiplies the speed first, so level 2 turns 34.3 into 68.6 and the factor into 1.25.
    /// </summary>
    public static TheoryData<string, float, float, float, double> Motions => new()
    {
        // Speeds in units per second along the x axis; the source starts 100 units to the right of the listener.
        { "source approaching", -34.3f, 0, 1, 343 / (343 - 34.3) },
        { "source receding", 34.3f, 0, 1, 343 / (343 + 34.3) },
        { "listener approaching", 0, 34.3f, 1, (343 + 34.3) / 343 },
        { "listener receding", 0, -34.3f, 1, (343 - 34.3) / 343 },
        { "Doppler level 0 keeps the pitch", -34.3f, 0, 0, 1 },
        { "Doppler level 2 doubles the speed that counts", -34.3f, 0, 2, 343 / (343 - 68.6) },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void DopplerRaisesThePitchOfWhatClosesInAndLowersWhatMovesAway(string _, float sourceSpeed, float listenerSpeed, float level, double factor)
    {
        var listener = new SceneObject("ears");
        listener.AddComponent<SoundListener>();
        // At factor 1.25 the two half seconds use 1.125 seconds of a one-second clip, so it has to
        // loop; 441 whole periods keep the seam smooth.
        var source = Source(Tone(441, Rate, 1), s => { s.SpatialBlend = 1; s.Loop = true; s.DopplerLevel = level; s.MaxDistance = 1000; }, new Vector3(100, 0, 0));
        source.Play();
        // Gives the mixer a first pair of positions; speed comes from how far they have moved by
        // the next block.
        Render(Rate / 2);

        // Each moved by its speed over the half second just mixed.
        source.Transform.Position += new Vector3(sourceSpeed / 2, 0, 0);
        listener.Transform.Position += new Vector3(listenerSpeed / 2, 0, 0);
        // The source stays far to the right, so only channel 1 carries the tone. It is faint at
        // that distance, but zero crossings do not depend on level.
        var right = Signal.Channel(Render(Rate / 2), 1);

        Assert.InRange(Signal.Frequency(right, Rate), 441 * factor * 0.998, 441 * factor * 1.002);
    }

    /// <summary>
    /// Plays the same half-second clip twice, first without a device and then with one. In both
    /// cases it must still play after four frames of 0.1 seconds and end with the fifth.
    /// </summary>
    [Fact]
    public void WithoutADeviceFramesMoveVoicesOnAsFarAsMixingWould()
    {
        var silent = Source(Constant(0.5f, frames: Rate / 2));
        silent.Play();
        EngineFrames.RunFrames(4, 0.1f);
        Assert.True(silent.IsPlaying);
        Assert.Equal(0.4f, silent.Time, 5);
        EngineFrames.RunFrames(1, 0.1f);
        Assert.False(silent.IsPlaying);

        var device = new RecordingOutput();
        AudioSystem.Output = device;
        var heard = Source(Constant(0.5f, frames: Rate / 2), s => s.PanStereo = -1);
        heard.Play();
        EngineFrames.RunFrames(4, 0.1f);
        Assert.True(heard.IsPlaying);
        EngineFrames.RunFrames(1, 0.1f);
        Assert.False(heard.IsPlaying);
        // Five tenths of a second, two floats per frame; the frame in which the clip ends still
        // delivers its whole block.
        Assert.Equal(5 * Rate / 10 * 2, device.Samples.Count);
        Assert.All(Signal.Channel([.. device.Samples], 0), sample => Assert.Equal(0.5f, sample));
    }

    /// <summary>
    /// One frame of a full second makes Rate frames due, but the device gets only the last
    /// MaxBlockFrames of them. The ramp lasts two seconds so that it cannot end, and its first
    /// recorded value shows that the voice skipped the earlier part instead of falling behind.
    /// </summary>
    [Fact]
    public void AStalledFrameHandsTheDeviceOnlyTheLatestQuarterSecond()
    {
        var device = new RecordingOutput();
        AudioSystem.Output = device;
        var ramp = SoundData.Create("ramp", [.. Enumerable.Range(0, 2 * Rate).Select(i => i / (2f * Rate))], 1, Rate);
        Source(ramp, s => s.PanStereo = -1).Play();

        EngineFrames.RunFrames(1, 1f);

        var left = Signal.Channel([.. device.Samples], 0);
        Assert.Equal(AudioSystem.MaxBlockFrames, left.Length);
        Assert.Equal((Rate - AudioSystem.MaxBlockFrames) / (2f * Rate), left[0], 6);
    }

    [Fact]
    public void DisablingOrDestroyingASourceStopsIt()
    {
        var disabled = Source(Constant(0.5f));
        var destroyed = Source(Constant(0.5f));
        disabled.Play();
        destroyed.Play();

        disabled.Enabled = false;
        SceneObject.Destroy(destroyed.SceneObject);
        // Play on a disabled source must not start it again.
        disabled.Play();

        Assert.Equal((false, false), (disabled.IsPlaying, destroyed.IsPlaying));
        Assert.All(Render(16), sample => Assert.Equal(0f, sample));
        Assert.Equal(0, Mixer.VoiceCount);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<float> Samples { get; } = [];

        /// <summary>
        /// Copies the samples, because a span may not be kept beyond the call. Blocks are appended,
        /// so the list holds everything written in order.
        /// </summary>
        public void Write(ReadOnlySpan<float> frames) => Samples.AddRange(frames);
    }
}
