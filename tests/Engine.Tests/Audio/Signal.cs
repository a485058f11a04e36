namespace Engine.Tests.Audio;

/// <summary>Measurements on rendered interleaved stereo samples.</summary>
internal static class Signal
{
    public static float[] Channel(float[] stereo, int channel) => [.. Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[(2 * i) + channel])];

    /// <summary>Frequency from the rising zero crossings: whole periods between the first and the last, interpolated between samples.</summary>
    public static double Frequency(float[] samples, int rate)
    {
        var crossings = new List<double>();
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                crossings.Add(i - 1 + (samples[i - 1] / (samples[i - 1] - samples[i])));
            }
        }

        Assert.True(crossings.Count >= 3, $"only {crossings.Count} rising zero crossings");
        return (crossings.Count - 1) / ((crossings[^1] - crossings[0]) / rate);
    }

    public static float Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(Math.Abs);
}
