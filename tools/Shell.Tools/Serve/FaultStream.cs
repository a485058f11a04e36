using System.Diagnostics;

namespace Shell.Tools.Serve;

/// <summary>
/// A response body that passes bytes on at a limited rate and swallows everything after a byte budget. The server then
/// finishes the response short of its Content-Length and closes the connection after the bytes already sent (a FIN,
/// not a reset), so the client reads the partial body before it sees the cut, as on a real interrupted transfer. A
/// stall instead holds the response open after its budget, silent, until the client gives up.
/// </summary>
internal sealed class FaultStream(Stream inner, Fault fault, CancellationToken requestAborted) : Stream
{
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private long m_Written;
    private bool m_Cut;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => m_Written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty && !m_Cut)
        {
            var slice = buffer[..(int)Math.Min(buffer.Length, AllowedNow())];
            if (slice.IsEmpty && fault.StallAfter.HasValue)
            {
                await inner.FlushAsync(cancellationToken);
                await Task.Delay(Timeout.Infinite, requestAborted);
            }

            if (slice.IsEmpty)
            {
                m_Cut = true;
                return;
            }

            await inner.WriteAsync(slice, cancellationToken);
            m_Written += slice.Length;
            buffer = buffer[slice.Length..];
            await ThrottleAsync(cancellationToken);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => m_Cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush() => FlushAsync().GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>How many bytes may go out in the next write: the rest of the budget, in slices of 1/20 s when throttled.</summary>
    private long AllowedNow()
    {
        var allowed = long.MaxValue;
        if ((fault.TruncateAfter ?? fault.StallAfter) is { } limit)
        {
            allowed = limit - m_Written;
        }

        if (fault.BytesPerSecond is { } rate)
        {
            allowed = Math.Min(allowed, Math.Max(rate / 20, 1));
        }

        return Math.Max(allowed, 0);
    }

    private async Task ThrottleAsync(CancellationToken cancellationToken)
    {
        if (fault.BytesPerSecond is not { } rate || rate == 0)
        {
            return;
        }

        var due = TimeSpan.FromSeconds((double)m_Written / rate) - m_Clock.Elapsed;
        if (due > TimeSpan.Zero)
        {
            await inner.FlushAsync(cancellationToken);
            await Task.Delay(due, cancellationToken);
        }
    }
}
