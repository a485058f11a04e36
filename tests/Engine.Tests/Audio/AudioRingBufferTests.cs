/*
 * Checks the buffer between a writer and a reader of stereo frames: when reading starts, what
 * happens when it runs dry and what is dropped when too much has gathered. Numbered frames from
 * Frames go in, and Read shows which come out.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioRingBufferTests
{
    /// <summary>
    /// Frame i is the pair (i, -i), so lost frames, wrong order and swapped sides all show.
    /// </summary>
    private static float[] Frames(int first, int count) => [.. Enumerable.Range(first, count).SelectMany(i => new[] { i, -i }).Select(i => (float)i)];

    private static float[] Read(AudioRingBuffer ring, int frames)
    {
        var destination = new float[frames * 2];
        // Filled with a value no test writes, so samples that the buffer leaves untouched are not
        // taken for silence.
        destination.AsSpan().Fill(99);
        ring.Read(destination);
        return destination;
    }

    [Fact]
    public void TheReaderWaitsForTheStartAmountThenPlaysInOrderAcrossTheWrap()
    {
        var ring = new AudioRingBuffer(capacityFrames: 8, startFrames: 4, maxFrames: 8);

        ring.Write(Frames(1, 3));
        Assert.Equal(new float[6], Read(ring, 3));
        Assert.Equal(0, ring.Underruns);

        ring.Write(Frames(4, 3));
        Assert.Equal(Frames(1, 5), Read(ring, 5));
        // Frame 6 is still waiting, so only 7 of the 8 frames fit and 14 is refused.
        Assert.Equal(7, ring.Write(Frames(7, 8)));
        Assert.Equal(Frames(6, 8), Read(ring, 8));
    }

    [Fact]
    public void RunningDryCountsAnUnderrunAndWaitsForTheStartAmountAgain()
    {
        var ring = new AudioRingBuffer(capacityFrames: 8, startFrames: 2, maxFrames: 8);
        ring.Write(Frames(1, 3));

        Assert.Equal([.. Frames(1, 3), 0, 0], Read(ring, 4)[..8]);
        Assert.Equal(1, ring.Underruns);

        // One frame is below the start amount of 2: the reader gets silence and frame 4 stays for
        // later.
        ring.Write(Frames(4, 1));
        Assert.Equal(new float[2], Read(ring, 1));
        ring.Write(Frames(5, 1));
        Assert.Equal(Frames(4, 2), Read(ring, 2));
    }

    [Fact]
    public void TooMuchGatheredDropsTheOldestDownToTheStartAmount()
    {
        var ring = new AudioRingBuffer(capacityFrames: 16, startFrames: 2, maxFrames: 6);
        ring.Write(Frames(1, 10));

        // Ten frames exceed the maximum of 6, so 1 to 8 go and the newest two are left.
        Assert.Equal(Frames(9, 2), Read(ring, 2));
        Assert.Equal(0, ring.AvailableFrames);
    }
}
