using DemoGame.Protocol;

namespace Shell.Tools.GameServer;

/// <summary>Cuts a byte stream (TCP reads or WebSocket messages alike) into the game's messages.</summary>
internal sealed class MessageFramer
{
    private byte[] m_Buffer = new byte[1024];
    private int m_Length;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (m_Length + bytes.Length > m_Buffer.Length)
        {
            Array.Resize(ref m_Buffer, Math.Max(m_Buffer.Length * 2, m_Length + bytes.Length));
        }

        bytes.CopyTo(m_Buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    /// <summary>The next whole message, or false while it has not all arrived; throws <see cref="FormatException"/> on bytes that are not the game's.</summary>
    public bool TryTake(out GameMessage? message)
    {
        message = null;
        if (m_Length < GameWire.HeaderLength)
        {
            return false;
        }

        if (!GameWire.TryReadHeader(m_Buffer.AsSpan(0, GameWire.HeaderLength), out var id, out var bodyLength))
        {
            throw new FormatException("The bytes are not a header of the game's wire format.");
        }

        var total = GameWire.HeaderLength + bodyLength;
        if (m_Length < total)
        {
            return false;
        }

        message = GameWire.Decode(id, m_Buffer.AsSpan(GameWire.HeaderLength, bodyLength));
        m_Buffer.AsSpan(total, m_Length - total).CopyTo(m_Buffer);
        m_Length -= total;
        return true;
    }
}
