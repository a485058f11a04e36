using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound card, fed from the mixer: each frame hands its block to a ring buffer, and the window library's audio
/// thread takes frames from it in its own callback, so neither ever waits for the other.
/// </summary>
public sealed unsafe class DesktopAudioDevice : IAudioOutput, IDisposable
{
    /// <summary>Frames the library asks for at a time, about 21 ms.</summary>
    private const int PeriodFrames = 1024;

    // The callback is a static function with no state of its own; one device plays at a time.
    private static AudioRingBuffer? s_Playing;

    private readonly AudioRingBuffer m_Ring;
    private AudioStream m_Stream;
    private bool m_Open;

    private DesktopAudioDevice(AudioStream stream, AudioRingBuffer ring)
    {
        m_Stream = stream;
        m_Ring = ring;
        m_Open = true;
    }

    /// <summary>Frames mixed and not yet taken by the device.</summary>
    internal int QueuedFrames => m_Ring.AvailableFrames;

    /// <summary>Opens the default sound device; null (and <paramref name="problem"/>) when there is none, as on a machine without a sound card.</summary>
    public static DesktopAudioDevice? Open(out string? problem)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            InitWithoutAlsaChatter();
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            problem = "No sound device: sounds play silently and still end on time.";
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(PeriodFrames);
        var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        // Two frames' worth (at 60 frames a second) gathers before playing; more than a fifth of a second is dropped.
        var ring = new AudioRingBuffer(AudioMixer.SampleRate, 2 * AudioMixer.SampleRate / 60 + PeriodFrames, AudioMixer.SampleRate / 5);
        s_Playing = ring;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        problem = null;
        return new DesktopAudioDevice(stream, ring);
    }

    public void Write(ReadOnlySpan<float> frames) => m_Ring.Write(frames);

    public void Dispose()
    {
        if (!m_Open)
        {
            return;
        }

        m_Open = false;
        Raylib.StopAudioStream(m_Stream);
        Raylib.UnloadAudioStream(m_Stream);
        m_Stream = default;
        s_Playing = null;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Opens the device with ALSA's own error printer silenced: on a machine without a sound card it prints dozens of
    /// lines about the cards it tried before the library gives up, and the one warning above says all a user needs.
    /// </summary>
    private static void InitWithoutAlsaChatter()
    {
        delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> setHandler = null;
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
        {
            setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)export;
            setHandler(&IgnoreAlsaError);
        }

        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            if (setHandler != null)
            {
                // Null puts ALSA's default printer back.
                setHandler(null);
            }
        }
    }

    /// <summary>ALSA's error handler is variadic; the arguments after the format are never read, so none are declared.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    /// <summary>Runs on the library's audio thread: interleaved 32-bit float stereo frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var destination = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        if (s_Playing is { } ring)
        {
            ring.Read(destination);
        }
        else
        {
            destination.Clear();
        }
    }
}
