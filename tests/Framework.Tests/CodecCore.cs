using System.Collections.Concurrent;
using TestSupport;

namespace Framework.Tests;

/// <summary>
/// The length-prefixed framing of <see cref="LengthPrefixedFrame"/> with fault injection by packet id, shared by the
/// socket and the WebSocket test codecs. It also checks the stream shape the channels promise a codec and records
/// every breach, since a failed assertion inside a codec would only turn into a channel error.
/// </summary>
public sealed class CodecCore
{
    /// <summary>Serialize returns false.</summary>
    public const int RefuseToSerialize = -10;

    /// <summary>Serialize throws "serializer failed".</summary>
    public const int ThrowOnSerialize = -11;

    /// <summary>The header decodes to null.</summary>
    public const int InvalidHeader = -1;

    /// <summary>The header decoder throws "header decoder failed".</summary>
    public const int ThrowOnHeader = -2;

    /// <summary>The body decodes to null: the packet is dropped.</summary>
    public const int DropBody = -3;

    /// <summary>The body decoder throws "body decoder failed".</summary>
    public const int ThrowOnBody = -4;

    private int m_ShutdownCount;
    private int m_SerializeCount;

    public ConcurrentQueue<string> Breaches { get; } = new();

    /// <summary>Stream position at the start of each Serialize call, in call order.</summary>
    public ConcurrentQueue<long> SerializePositions { get; } = new();

    /// <summary>Length of the stream handed to each body decode, in call order.</summary>
    public ConcurrentQueue<long> BodyStreamLengths { get; } = new();

    public int SerializeCount => Volatile.Read(ref m_SerializeCount);

    public int ShutdownCount => Volatile.Read(ref m_ShutdownCount);

    /// <summary>Runs inside the codec's Shutdown, so a test can see what the module holds at that moment.</summary>
    public Action? OnShutdown { get; set; }

    public bool Serialize(int packetId, byte[] body, Stream destination)
    {
        Interlocked.Increment(ref m_SerializeCount);
        SerializePositions.Enqueue(destination.Position);
        switch (packetId)
        {
            case RefuseToSerialize:
                return false;
            case ThrowOnSerialize:
                throw new InvalidDataException("serializer failed");
        }

        destination.Write(LengthPrefixedFrame.Encode(packetId, body));
        return true;
    }

    public (int BodyLength, int PacketId)? ReadHeader(Stream source)
    {
        CheckShape(source, LengthPrefixedFrame.HeaderLength, "header");
        var bytes = new byte[LengthPrefixedFrame.HeaderLength];
        source.ReadExactly(bytes);
        var header = LengthPrefixedFrame.ReadHeader(bytes);
        return header.PacketId switch
        {
            InvalidHeader => null,
            ThrowOnHeader => throw new InvalidDataException("header decoder failed"),
            _ => header,
        };
    }

    public byte[]? ReadBody(int bodyLength, int packetId, Stream source)
    {
        CheckShape(source, Math.Max(bodyLength, 0), "body");
        BodyStreamLengths.Enqueue(source.Length);
        var body = new byte[source.Length];
        source.ReadExactly(body);
        return packetId switch
        {
            DropBody => null,
            ThrowOnBody => throw new InvalidDataException("body decoder failed"),
            _ => body,
        };
    }

    public void Shutdown()
    {
        Interlocked.Increment(ref m_ShutdownCount);
        OnShutdown?.Invoke();
    }

    private void CheckShape(Stream source, long length, string piece)
    {
        if (source.Length != length || source.Position != 0)
        {
            Breaches.Enqueue($"{piece} stream of length {source.Length} at {source.Position}, expected {length} at 0");
        }
    }
}
