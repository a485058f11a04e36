using System.Buffers.Binary;
using System.Text;

namespace DemoGame.Protocol;

/// <summary>
/// The demo game's wire format, the same on its TCP channel and its WebSocket channel: an 8-byte header (magic byte
/// 0xA5, version 1, message id as a big-endian uint16, body length as a big-endian int32), then the body. Strings are
/// a big-endian uint16 byte count and UTF-8; integers are big-endian int32. The game server compiles this very file,
/// so client and server cannot drift apart, and neither depends on the other's code.
/// </summary>
public static class GameWire
{
    public const int HeaderLength = 8;
    public const byte Magic = 0xA5;
    public const byte Version = 1;

    /// <summary>Bodies above this are refused by both sides: no message of the game comes near it.</summary>
    public const int MaxBodyLength = 16 * 1024;

    /// <summary>Player names are cut to this many characters by the server.</summary>
    public const int MaxNameLength = 16;

    public const int LeaderboardSize = 10;

    /// <summary>Writes the header of a message with <paramref name="bodyLength"/> body bytes.</summary>
    public static void WriteHeader(Span<byte> header, MessageId id, int bodyLength)
    {
        header[0] = Magic;
        header[1] = Version;
        BinaryPrimitives.WriteUInt16BigEndian(header[2..], (ushort)id);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], bodyLength);
    }

    /// <summary>Reads a header; false when the bytes are not one (wrong magic or version, bad length).</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> header, out MessageId id, out int bodyLength)
    {
        id = default;
        bodyLength = 0;
        if (header.Length < HeaderLength || header[0] != Magic || header[1] != Version)
        {
            return false;
        }

        id = (MessageId)BinaryPrimitives.ReadUInt16BigEndian(header[2..]);
        bodyLength = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        return bodyLength is >= 0 and <= MaxBodyLength;
    }

    /// <summary>The message's whole wire form, header and body.</summary>
    public static byte[] Encode(GameMessage message)
    {
        var body = new WireWriter();
        message.WriteBody(ref body);
        var bytes = new byte[HeaderLength + body.Length];
        WriteHeader(bytes, message.Id, body.Length);
        body.CopyTo(bytes.AsSpan(HeaderLength));
        return bytes;
    }

    /// <summary>Decodes a body; throws <see cref="FormatException"/> when it does not match its id.</summary>
    public static GameMessage Decode(MessageId id, ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        GameMessage message = id switch
        {
            MessageId.Hello => new Hello(reader.ReadString()),
            MessageId.Welcome => new Welcome(reader.ReadString()),
            MessageId.LobbyState => new LobbyState(reader.ReadStrings()),
            MessageId.PlayerJoined => new PlayerJoined(reader.ReadString()),
            MessageId.PlayerLeft => new PlayerLeft(reader.ReadString()),
            MessageId.SubmitScore => new SubmitScore(reader.ReadString(), reader.ReadInt32(), reader.ReadInt32()),
            MessageId.ScoreAccepted => new ScoreAccepted(reader.ReadInt32()),
            MessageId.TopTenRequest => new TopTenRequest(),
            MessageId.TopTen => new TopTen(reader.ReadEntries()),
            MessageId.Ping => new Ping(reader.ReadInt32()),
            MessageId.Pong => new Pong(reader.ReadInt32()),
            _ => throw new FormatException($"Unknown message id {(ushort)id}."),
        };
        reader.EnsureEnd();
        return message;
    }
}

public enum MessageId : ushort
{
    /// <summary>Client, first message on either channel: who is playing.</summary>
    Hello = 1,

    /// <summary>Server: the name the player is known by (cut and cleaned).</summary>
    Welcome = 2,

    /// <summary>Server, WebSocket: everyone online now.</summary>
    LobbyState = 10,

    PlayerJoined = 11,
    PlayerLeft = 12,

    /// <summary>Client, TCP: a finished game's score.</summary>
    SubmitScore = 20,

    /// <summary>Server: the score's rank on the leaderboard (1 is best, 0 when outside the top ten).</summary>
    ScoreAccepted = 21,

    TopTenRequest = 22,
    TopTen = 23,

    /// <summary>Keep-alive, either direction; answered by a pong with the same number.</summary>
    Ping = 30,
    Pong = 31,
}

/// <summary>One message of the game; records compare by value, which the tests rely on.</summary>
public abstract record GameMessage
{
    public abstract MessageId Id { get; }

    internal abstract void WriteBody(ref WireWriter body);
}

public sealed record Hello(string Player) : GameMessage
{
    public override MessageId Id => MessageId.Hello;

    internal override void WriteBody(ref WireWriter body) => body.WriteString(Player);
}

public sealed record Welcome(string Player) : GameMessage
{
    public override MessageId Id => MessageId.Welcome;

    internal override void WriteBody(ref WireWriter body) => body.WriteString(Player);
}

public sealed record LobbyState(IReadOnlyList<string> Players) : GameMessage
{
    public override MessageId Id => MessageId.LobbyState;

    internal override void WriteBody(ref WireWriter body) => body.WriteStrings(Players);

    public bool Equals(LobbyState? other) => other != null && Players.SequenceEqual(other.Players);

    public override int GetHashCode() => Players.Count;
}

public sealed record PlayerJoined(string Player) : GameMessage
{
    public override MessageId Id => MessageId.PlayerJoined;

    internal override void WriteBody(ref WireWriter body) => body.WriteString(Player);
}

public sealed record PlayerLeft(string Player) : GameMessage
{
    public override MessageId Id => MessageId.PlayerLeft;

    internal override void WriteBody(ref WireWriter body) => body.WriteString(Player);
}

public sealed record SubmitScore(string Player, int Score, int Level) : GameMessage
{
    public override MessageId Id => MessageId.SubmitScore;

    internal override void WriteBody(ref WireWriter body)
    {
        body.WriteString(Player);
        body.WriteInt32(Score);
        body.WriteInt32(Level);
    }
}

public sealed record ScoreAccepted(int Rank) : GameMessage
{
    public override MessageId Id => MessageId.ScoreAccepted;

    internal override void WriteBody(ref WireWriter body) => body.WriteInt32(Rank);
}

public sealed record TopTenRequest : GameMessage
{
    public override MessageId Id => MessageId.TopTenRequest;

    internal override void WriteBody(ref WireWriter body)
    {
    }
}

public readonly record struct ScoreEntry(string Player, int Score, int Level);

public sealed record TopTen(IReadOnlyList<ScoreEntry> Entries) : GameMessage
{
    public override MessageId Id => MessageId.TopTen;

    internal override void WriteBody(ref WireWriter body) => body.WriteEntries(Entries);

    public bool Equals(TopTen? other) => other != null && Entries.SequenceEqual(other.Entries);

    public override int GetHashCode() => Entries.Count;
}

public sealed record Ping(int Number) : GameMessage
{
    public override MessageId Id => MessageId.Ping;

    internal override void WriteBody(ref WireWriter body) => body.WriteInt32(Number);
}

public sealed record Pong(int Number) : GameMessage
{
    public override MessageId Id => MessageId.Pong;

    internal override void WriteBody(ref WireWriter body) => body.WriteInt32(Number);
}

/// <summary>A growing big-endian body buffer.</summary>
internal struct WireWriter
{
    private byte[] m_Buffer;

    public int Length { get; private set; }

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32BigEndian(Grow(4), value);

    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new FormatException("A string of the wire format holds at most 65535 bytes.");
        }

        BinaryPrimitives.WriteUInt16BigEndian(Grow(2), (ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    public void WriteStrings(IReadOnlyList<string> values)
    {
        WriteInt32(values.Count);
        foreach (var value in values)
        {
            WriteString(value);
        }
    }

    public void WriteEntries(IReadOnlyList<ScoreEntry> entries)
    {
        WriteInt32(entries.Count);
        foreach (var entry in entries)
        {
            WriteString(entry.Player);
            WriteInt32(entry.Score);
            WriteInt32(entry.Level);
        }
    }

    public readonly void CopyTo(Span<byte> destination) => m_Buffer.AsSpan(0, Length).CopyTo(destination);

    private Span<byte> Grow(int count)
    {
        m_Buffer ??= new byte[64];
        if (Length + count > m_Buffer.Length)
        {
            Array.Resize(ref m_Buffer, Math.Max(m_Buffer.Length * 2, Length + count));
        }

        var span = m_Buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}

/// <summary>Reads a body; every short read or surplus byte is a <see cref="FormatException"/>.</summary>
internal ref struct WireReader(ReadOnlySpan<byte> body)
{
    private readonly ReadOnlySpan<byte> m_Body = body;
    private int m_Position;

    public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public string ReadString()
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
        return Encoding.UTF8.GetString(Take(count));
    }

    public List<string> ReadStrings()
    {
        var count = ReadCount(minimumBytesEach: 2);
        var values = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            values.Add(ReadString());
        }

        return values;
    }

    public List<ScoreEntry> ReadEntries()
    {
        var count = ReadCount(minimumBytesEach: 10);
        var entries = new List<ScoreEntry>(count);
        for (var i = 0; i < count; i++)
        {
            entries.Add(new ScoreEntry(ReadString(), ReadInt32(), ReadInt32()));
        }

        return entries;
    }

    public readonly void EnsureEnd()
    {
        if (m_Position != m_Body.Length)
        {
            throw new FormatException($"The body has {m_Body.Length - m_Position} bytes after its message.");
        }
    }

    /// <summary>A count that the rest of the body can hold, so a forged count cannot make us allocate.</summary>
    private int ReadCount(int minimumBytesEach)
    {
        var count = ReadInt32();
        if (count < 0 || count > (m_Body.Length - m_Position) / minimumBytesEach)
        {
            throw new FormatException($"A list of {count} items does not fit the body.");
        }

        return count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (m_Body.Length - m_Position < count)
        {
            throw new FormatException("The body ends inside its message.");
        }

        var span = m_Body.Slice(m_Position, count);
        m_Position += count;
        return span;
    }
}
