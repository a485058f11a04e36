using System.Buffers.Binary;

namespace TestSupport;

/// <summary>
/// The framing the test codecs speak: an 8-byte header (body length, then packet id, both 32-bit little-endian)
/// followed by the body. Peers use it to build and check wire bytes without a codec.
/// </summary>
public static class LengthPrefixedFrame
{
    public const int HeaderLength = 8;

    public static byte[] Encode(int packetId, ReadOnlySpan<byte> body) => EncodeWithLength(body.Length, packetId, body);

    /// <summary>A frame whose header may lie about its body length (negative or zero lengths, invalid ids).</summary>
    public static byte[] EncodeWithLength(int announcedLength, int packetId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderLength + body.Length];
        WriteHeader(frame, announcedLength, packetId);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    public static void WriteHeader(Span<byte> destination, int bodyLength, int packetId)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, bodyLength);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], packetId);
    }

    public static (int BodyLength, int PacketId) ReadHeader(ReadOnlySpan<byte> source) =>
        (BinaryPrimitives.ReadInt32LittleEndian(source), BinaryPrimitives.ReadInt32LittleEndian(source[4..]));

    public static byte[] Concat(params byte[][] frames) => [.. frames.SelectMany(f => f)];

    /// <summary>A body whose bytes depend on their position, so a shifted or truncated body never passes for the original.</summary>
    public static byte[] Pattern(int length, int seed = 0)
    {
        var body = new byte[length];
        for (var i = 0; i < length; i++)
        {
            body[i] = (byte)((i * 31 + seed * 7 + (i >> 8)) & 0xFF);
        }

        return body;
    }

    /// <summary>Splits concatenated frames into (id, body) pairs; fails on a truncated tail.</summary>
    public static List<(int PacketId, byte[] Body)> Decode(ReadOnlySpan<byte> bytes)
    {
        var packets = new List<(int, byte[])>();
        while (!bytes.IsEmpty)
        {
            var (length, id) = ReadHeader(bytes);
            var body = bytes.Slice(HeaderLength, Math.Max(length, 0)).ToArray();
            packets.Add((id, body));
            bytes = bytes[(HeaderLength + body.Length)..];
        }

        return packets;
    }
}
