using Engine.Audio;
using TestSupport;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Desktop.Tests;

/// <summary>The window's sound device: fed by the mixer where there is a sound card, reported missing where there is none.</summary>
[Collection("Window")]
public sealed class WindowAudioTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();

    public WindowAudioTests(WindowFixture window)
    {
        Log.SetSinks(new MemoryLogSink());
        EngineLoop.Backend = window.Backend;
        window.Backend.InstallServices();
    }

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void AClipEndsOnFrameTimeWhetherTheDeviceTakesTheMixOrIsMissing()
    {
        var device = AudioSystem.Output as DesktopAudioDevice;
        Assert.Equal((bool)Raylib.IsAudioDeviceReady(), device != null);
        if (device == null)
        {
            Assert.Null(DesktopAudioDevice.Open(out var problem));
            Assert.Equal("No sound device: sounds play silently and still end on time.", problem);
        }

        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.Clip = SoundData.Create("tone", new float[AudioMixer.SampleRate / 2], 1, AudioMixer.SampleRate);
        source.Play();
        EngineFrames.RunFrames(4, 0.1f);
        Assert.True(source.IsPlaying);
        EngineFrames.RunFrames(1, 0.1f);
        Assert.False(source.IsPlaying);

        if (device != null)
        {
            // The device's own thread drains what the frames handed it, down to what it keeps gathered.
            Assert.True(EngineFrames.RunUntilRealtime(() => device.QueuedFrames < AudioMixer.SampleRate / 5, TimeSpan.FromSeconds(10), frameTime: 0));
        }
    }
}
