/*
 * Builds the "audio render" command, which turns the sample scene into a WAV file. The action
 * renders all samples in memory through SampleScene, passes them to WavWriter and returns the exit
 * code: 0 when written, 1 when the file cannot be.
 */
using System.CommandLine;
using System.Globalization;
using Engine.Audio;
using Shell.CommandLine;

namespace Shell.Tools.Audio;

/// <summary>"audio render": a WAV file of what the engine's mixer renders for the sample scene.</summary>
public static class AudioCommand
{
    public static Command Create()
    {
        var output = new Option<FileInfo>("--out") { Description = "WAV file to write (48 kHz, stereo, 16-bit).", Required = true };
        var seconds = CommandLineSupport.WholeNumber("--seconds", "Length of the scene in seconds.", 4, 1, 60);
        var render = new Command("render", "Render the sample scene (a pad fading in, a chime swept left to right, a horn driving past) through the mixer.") { output, seconds };
        render.SetAction(result =>
        {
            var file = result.GetValue(output)!;
            // Rendering comes before the file is created, so a failure here leaves an existing
            // file untouched.
            var samples = SampleScene.Render(result.GetValue(seconds));
            try
            {
                using var stream = file.Create();
                WavWriter.Write(stream, samples, AudioMixer.Channels, AudioMixer.SampleRate);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write {file.FullName}: {error.Message}");
                return 1;
            }

            // Samples are interleaved, so dividing by the channels gives frames: 384,000 stereo
            // samples are 192,000 frames, or 4 s at 48 kHz. The cast keeps fractions of a second.
            Console.WriteLine($"Wrote {file.FullName}: {samples.Length / AudioMixer.Channels} frames, {(samples.Length / AudioMixer.Channels / (double)AudioMixer.SampleRate).ToString("0.###", CultureInfo.InvariantCulture)} s.");
            return 0;
        });

        return new Command("audio", "The engine's audio mixer.") { render };
    }
}
