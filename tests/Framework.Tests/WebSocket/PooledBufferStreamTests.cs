using System.Buffers;
using Framework.WebSocket;
using TestSupport;

namespace Framework.Tests.WebSocket;

public sealed class PooledBufferStreamTests
{
    // Steps a codec may take while writing a packet, done to a MemoryStream alongside: w N writes N bytes, b writes
    // one, s/c/e N seek from the start, the current position or the end, p N sets the position, l N sets the length,
    // r N reads N bytes back.
    [Theory]
    [InlineData("w 10")]
    [InlineData("w 4, s 0, w 2, e 0, w 3")]
    [InlineData("w 300, w 5000, c -100, w 50, b")]
    [InlineData("p 20, w 3, s 5, b, e -2, w 6")]
    [InlineData("w 40, l 10, w 2, l 64, s 60, r 8, e -30, r 100")]
    [InlineData("l 5000, p 0, r 10, w 1, l 0, w 7")]
    public void EveryStepLeavesWhatAMemoryStreamWouldHold(string steps)
    {
        using var stream = new PooledBufferStream();
        for (var round = 0; round < 2; round++)
        {
            // The second round checks that a detached stream starts empty.
            var reference = new MemoryStream();
            var seed = 0;
            foreach (var step in steps.Split(", "))
            {
                var parts = step.Split(' ');
                var n = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
                seed++;
                foreach (var target in new Stream[] { reference, stream })
                {
                    switch (parts[0])
                    {
                        case "w":
                            target.Write(LengthPrefixedFrame.Pattern(n, seed));
                            break;
                        case "b":
                            target.WriteByte((byte)seed);
                            break;
                        case "s":
                            target.Seek(n, SeekOrigin.Begin);
                            break;
                        case "c":
                            target.Seek(n, SeekOrigin.Current);
                            break;
                        case "e":
                            target.Seek(n, SeekOrigin.End);
                            break;
                        case "p":
                            target.Position = n;
                            break;
                        case "l":
                            target.SetLength(n);
                            break;
                    }
                }

                if (parts[0] == "r")
                {
                    var (expected, actual) = (new byte[n], new byte[n]);
                    Assert.Equal(reference.Read(expected), stream.Read(actual));
                    Assert.Equal(expected, actual);
                }

                Assert.Equal((reference.Length, reference.Position), (stream.Length, stream.Position));
            }

            var buffer = stream.Detach(out var length);
            Assert.Equal(reference.ToArray(), buffer.AsSpan(0, length).ToArray());
            ArrayPool<byte>.Shared.Return(buffer);
            Assert.Equal((0L, 0L), (stream.Length, stream.Position));
        }
    }
}
