/*
 * Wraps an HTTP body stream so that each read is bounded in time and the whole body in length. The
 * array, synchronous and memory overloads of read all end in the memory-based ReadAsync, which
 * holds both rules. A countdown of unread bytes carries over from one read to the next, so reads
 * must not overlap. Disposing the wrapper disposes the inner stream.
 */
namespace Platform.Http;

/// <summary>
/// A response body that fails with <see cref="HttpTimeoutException"/> when no bytes come for the idle limit, and ends
/// at the announced length without waiting for the server to close.
/// </summary>
internal sealed class IdleLimitedStream(Stream inner, long announcedLength, HttpTimeouts timeouts) : Stream
{
    /// <summary>
    /// Bytes still to come; a negative value means the length is unknown, and then it never changes
    /// and only the inner stream ends the body.
    /// </summary>
    private long m_Remaining = announcedLength;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (m_Remaining == 0 || buffer.IsEmpty)
        {
            return 0;
        }

        if (m_Remaining > 0 && buffer.Length > m_Remaining)
        {
            // With 100 bytes left, an 81920-byte buffer is cut to 100. The cast cannot overflow,
            // since the value is below an int length.
            buffer = buffer[..(int)m_Remaining];
        }

        // A new timer for each read makes the limit cover one wait, not the whole transfer.
        using var idle = new CancellationTokenSource(timeouts.Idle, timeouts.Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, idle.Token);
        int read;
        try
        {
            read = await inner.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
        }
        catch (Exception exception) when (idle.IsCancellationRequested && !cancellationToken.IsCancellationRequested && exception is OperationCanceledException or IOException)
        {
            // Reached only when the idle timer fired and the caller had not cancelled; the
            // caller's own cancellation passes through unchanged.
            throw new HttpTimeoutException(HttpTimeoutPhase.Idle, timeouts.Idle);
        }

        if (m_Remaining > 0)
        {
            m_Remaining -= read;
        }

        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}
