using System.Buffers;

namespace Framework.WebSocket;

/// <summary>
/// A growable, seekable stream over an array rented from the shared pool, whose content is handed off without a
/// copy: <see cref="Detach"/> gives the array away and leaves the stream empty, renting again at the next write.
/// </summary>
internal sealed class PooledBufferStream : Stream
{
    private const int InitialCapacity = 256;

    private byte[]? m_Buffer;
    private int m_Length;
    private int m_Position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => true;

    public override long Length => m_Length;

    public override long Position
    {
        get => m_Position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Array.MaxLength);
            m_Position = (int)value;
        }
    }

    /// <summary>The array holding the content, <paramref name="length"/> bytes of it; the caller returns it to the pool.</summary>
    public byte[] Detach(out int length)
    {
        EnsureCapacity(0);
        var buffer = m_Buffer!;
        length = m_Length;
        m_Buffer = null;
        m_Length = 0;
        m_Position = 0;
        return buffer;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var count = Math.Min(buffer.Length, m_Length - m_Position);
        if (count <= 0)
        {
            return 0;
        }

        m_Buffer.AsSpan(m_Position, count).CopyTo(buffer);
        m_Position += count;
        return count;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_Position + offset,
            SeekOrigin.End => m_Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        return m_Position;
    }

    public override void SetLength(long value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Array.MaxLength);
        var length = (int)value;
        Extend(length);
        m_Length = length;
        m_Position = Math.Min(m_Position, length);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var end = m_Position + buffer.Length;
        Extend(Math.Max(m_Position, m_Length));
        EnsureCapacity(end);
        buffer.CopyTo(m_Buffer.AsSpan(m_Position));
        m_Position = end;
        m_Length = Math.Max(m_Length, end);
    }

    public override void WriteByte(byte value) => Write([value]);

    protected override void Dispose(bool disposing)
    {
        if (m_Buffer != null)
        {
            ArrayPool<byte>.Shared.Return(m_Buffer);
            m_Buffer = null;
        }

        base.Dispose(disposing);
    }

    /// <summary>Makes the content <paramref name="length"/> bytes long at least, zeros after the current end (a seek past it leaves a gap that reads as zeros).</summary>
    private void Extend(int length)
    {
        if (length <= m_Length)
        {
            return;
        }

        EnsureCapacity(length);
        m_Buffer.AsSpan(m_Length, length - m_Length).Clear();
        m_Length = length;
    }

    private void EnsureCapacity(int capacity)
    {
        if (m_Buffer != null && m_Buffer.Length >= capacity)
        {
            return;
        }

        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, Math.Max(InitialCapacity, (m_Buffer?.Length ?? 0) * 2)));
        if (m_Buffer != null)
        {
            m_Buffer.AsSpan(0, m_Length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(m_Buffer);
        }

        m_Buffer = grown;
    }
}
