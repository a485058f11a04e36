using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>
/// Reads a catalog document token by token, as the catalog's generated reader did, in well under half its time and
/// with less garbage: strings that recur (a bundle's name in each of its entries, a label in many entries) are made once and
/// shared, an entry without labels shares one empty list, and nothing is buffered on the way. Members it does not know
/// are skipped; a member that is null where the catalog allows nothing else is left null for the checks to refuse.
/// Anything that is not JSON or has a member of the wrong kind is a <see cref="JsonException"/>.
/// </summary>
internal ref struct CatalogReader
{
    // Longer names or labels are not shared; no valid bundle name comes near it.
    private const int MaxSharedLength = 256;

    private readonly ReadOnlySpan<byte> m_Document;
    private readonly HashSet<string> m_Shared = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> m_SharedByChars;
    private readonly List<string> m_Labels = [];
    private readonly bool m_NamesOnly;
    private Utf8JsonReader m_Json;

    private CatalogReader(ReadOnlySpan<byte> document, bool namesOnly)
    {
        m_Document = document;
        m_NamesOnly = namesOnly;
        m_Json = new Utf8JsonReader(document);
        m_SharedByChars = m_Shared.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The catalog in <paramref name="document"/> (without a byte-order mark); null when the document is the JSON literal null.</summary>
    public static Catalog? Read(ReadOnlySpan<byte> document)
    {
        var reader = new CatalogReader(document, namesOnly: false);
        return reader.ReadDocument();
    }

    /// <summary>The names of the bundles the catalog in <paramref name="document"/> lists; the rest of it is skipped as JSON.</summary>
    public static List<string> ReadBundleNames(ReadOnlySpan<byte> document)
    {
        var reader = new CatalogReader(document, namesOnly: true);
        var names = new List<string>();
        foreach (var bundle in reader.ReadDocument()?.Bundles ?? [])
        {
            if (bundle?.Name is { } name)
            {
                names.Add(name);
            }
        }

        return names;
    }

    private Catalog? ReadDocument()
    {
        Next();
        Catalog? catalog = null;
        if (m_Json.TokenType != JsonTokenType.Null)
        {
            catalog = ReadCatalog();
        }

        // Whitespace may follow the document, nothing else: the JSON reader refuses a second value.
        m_Json.Read();

        return catalog;
    }

    private Catalog ReadCatalog()
    {
        Expect(JsonTokenType.StartObject, "the catalog", "an object");
        var formatVersion = 0;
        List<BundleInfo>? bundles = null;
        List<CatalogEntry>? entries = null;
        string? contentVersion = null;
        DateTimeOffset? buildTime = null;
        while (NextMember())
        {
            if (m_Json.ValueTextEquals("formatVersion"u8))
            {
                Next();
                formatVersion = m_Json.TokenType == JsonTokenType.Number && m_Json.TryGetInt32(out var version)
                    ? version
                    : throw Wrong("\"formatVersion\"", "a whole number");
            }
            else if (m_Json.ValueTextEquals("bundles"u8))
            {
                Next();
                bundles = Items("\"bundles\"", static (ref CatalogReader reader) => reader.ReadBundle()!);
            }
            else if (m_NamesOnly)
            {
                m_Json.Skip();
            }
            else if (m_Json.ValueTextEquals("entries"u8))
            {
                Next();
                entries = Items("\"entries\"", static (ref CatalogReader reader) => reader.ReadEntry()!);
            }
            else if (m_Json.ValueTextEquals("contentVersion"u8))
            {
                Next();
                contentVersion = Text("\"contentVersion\"");
            }
            else if (m_Json.ValueTextEquals("buildTime"u8))
            {
                Next();
                buildTime = Time("\"buildTime\"");
            }
            else
            {
                m_Json.Skip();
            }
        }

        return new Catalog(formatVersion, bundles!, entries!) { ContentVersion = contentVersion, BuildTime = buildTime };
    }

    private BundleInfo? ReadBundle()
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(JsonTokenType.StartObject, "a bundle", "an object");
        string? name = null;
        string? sha256 = null;
        long size = 0;
        var location = BundleLocation.Packaged;
        List<BundlePatch>? patches = null;
        while (NextMember())
        {
            if (m_Json.ValueTextEquals("name"u8))
            {
                Next();
                name = SharedText("\"name\"");
            }
            else if (m_NamesOnly)
            {
                m_Json.Skip();
            }
            else if (m_Json.ValueTextEquals("size"u8))
            {
                Next();
                size = Number("\"size\"");
            }
            else if (m_Json.ValueTextEquals("sha256"u8))
            {
                Next();
                sha256 = Text("\"sha256\"");
            }
            else if (m_Json.ValueTextEquals("location"u8))
            {
                Next();
                location = Choice<BundleLocation>("\"location\"");
            }
            else if (m_Json.ValueTextEquals("patches"u8))
            {
                Next();
                patches = Items("\"patches\"", static (ref CatalogReader reader) => reader.ReadPatch()!);
            }
            else
            {
                m_Json.Skip();
            }
        }

        return new BundleInfo(name!, size, sha256!, location) { Patches = patches };
    }

    private BundlePatch? ReadPatch()
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(JsonTokenType.StartObject, "a patch", "an object");
        string? name = null;
        string? sha256 = null;
        string? from = null;
        string? fromSha256 = null;
        long size = 0;
        long fromSize = 0;
        while (NextMember())
        {
            if (m_Json.ValueTextEquals("name"u8))
            {
                Next();
                name = Text("\"name\"");
            }
            else if (m_Json.ValueTextEquals("size"u8))
            {
                Next();
                size = Number("\"size\"");
            }
            else if (m_Json.ValueTextEquals("sha256"u8))
            {
                Next();
                sha256 = Text("\"sha256\"");
            }
            else if (m_Json.ValueTextEquals("from"u8))
            {
                Next();
                from = SharedText("\"from\"");
            }
            else if (m_Json.ValueTextEquals("fromSize"u8))
            {
                Next();
                fromSize = Number("\"fromSize\"");
            }
            else if (m_Json.ValueTextEquals("fromSha256"u8))
            {
                Next();
                fromSha256 = Text("\"fromSha256\"");
            }
            else
            {
                m_Json.Skip();
            }
        }

        return new BundlePatch(name!, size, sha256!, from!, fromSize, fromSha256!);
    }

    private CatalogEntry? ReadEntry()
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(JsonTokenType.StartObject, "an entry", "an object");
        string? key = null;
        string? bundle = null;
        string? path = null;
        var type = AssetType.Text;
        IReadOnlyList<string>? labels = null;
        while (NextMember())
        {
            if (m_Json.ValueTextEquals("key"u8))
            {
                Next();
                key = Text("\"key\"");
            }
            else if (m_Json.ValueTextEquals("type"u8))
            {
                Next();
                type = Choice<AssetType>("\"type\"");
            }
            else if (m_Json.ValueTextEquals("bundle"u8))
            {
                Next();
                bundle = SharedText("\"bundle\"");
            }
            else if (m_Json.ValueTextEquals("path"u8))
            {
                Next();
                path = Text("\"path\"");
            }
            else if (m_Json.ValueTextEquals("labels"u8))
            {
                Next();
                labels = Labels();
            }
            else
            {
                m_Json.Skip();
            }
        }

        return new CatalogEntry(key!, type, bundle!, path!, labels!);
    }

    private IReadOnlyList<string>? Labels()
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(JsonTokenType.StartArray, "\"labels\"", "a list");
        m_Labels.Clear();
        while (NextItem())
        {
            m_Labels.Add(SharedText("each of \"labels\"")!);
        }

        return m_Labels.Count == 0 ? [] : m_Labels.ToArray();
    }

    private delegate T ItemReader<T>(ref CatalogReader reader);

    private List<T>? Items<T>(string what, ItemReader<T> read)
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(JsonTokenType.StartArray, what, "a list");
        var items = new List<T>();
        while (NextItem())
        {
            items.Add(read(ref this));
        }

        return items;
    }

    private string? Text(string what)
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(JsonTokenType.String, what, "a text");
        return m_Json.GetString();
    }

    /// <summary>A text that recurs in the catalog: the first reading of it is the string every later one returns.</summary>
    private string? SharedText(string what)
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(JsonTokenType.String, what, "a text");
        if (m_Json.ValueSpan.Length > MaxSharedLength)
        {
            return m_Json.GetString();
        }

        // Unescaped, a text has no more characters than its UTF-8 bytes.
        Span<char> buffer = stackalloc char[MaxSharedLength];
        var chars = buffer[..m_Json.CopyString(buffer)];
        if (m_SharedByChars.TryGetValue(chars, out var known))
        {
            return known;
        }

        var made = new string(chars);
        m_Shared.Add(made);
        return made;
    }

    private long Number(string what)
    {
        if (m_Json.TokenType != JsonTokenType.Number || !m_Json.TryGetInt64(out var value))
        {
            throw Wrong(what, "a whole number");
        }

        return value;
    }

    private DateTimeOffset? Time(string what)
    {
        if (m_Json.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (m_Json.TokenType != JsonTokenType.String || !m_Json.TryGetDateTimeOffset(out var time))
        {
            throw Wrong(what, "an ISO 8601 time");
        }

        return time;
    }

    /// <summary>
    /// One of the enumeration's names as the catalog writes them, in any case, or its number, which the checks refuse
    /// when it names no member.
    /// </summary>
    private T Choice<T>(string what)
        where T : struct, Enum
    {
        var names = MemberNames<T>.Utf8;
        if (m_Json.TokenType == JsonTokenType.String)
        {
            for (var i = 0; i < names.Length; i++)
            {
                if (m_Json.ValueTextEquals(names[i]))
                {
                    return MemberNames<T>.Values[i];
                }
            }

            var text = m_Json.GetString()!;
            for (var i = 0; i < names.Length; i++)
            {
                if (string.Equals(text, MemberNames<T>.Text[i], StringComparison.OrdinalIgnoreCase))
                {
                    return MemberNames<T>.Values[i];
                }
            }

            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var written))
            {
                return (T)(object)written;
            }
        }
        else if (m_Json.TokenType == JsonTokenType.Number && m_Json.TryGetInt32(out var number))
        {
            return (T)(object)number;
        }

        throw Wrong(what, "one of " + string.Join(", ", MemberNames<T>.Text));
    }

    private void Next()
    {
        if (!m_Json.Read())
        {
            throw Wrong("a value");
        }
    }

    /// <summary>Moves to the next member name of the object the reader is in; false at its end.</summary>
    private bool NextMember()
    {
        Next();
        return m_Json.TokenType == JsonTokenType.PropertyName;
    }

    /// <summary>Moves to the next item of the list the reader is in; false at its end.</summary>
    private bool NextItem()
    {
        Next();
        return m_Json.TokenType != JsonTokenType.EndArray;
    }

    private void Expect(JsonTokenType token, string what, string kind)
    {
        if (m_Json.TokenType != token)
        {
            throw Wrong(what, kind);
        }
    }

    private JsonException Wrong(string what, string kind) => new($"{what} needs to be {kind} (line {Line()}).");

    private JsonException Wrong(string expected) => new($"expected {expected} (line {Line()}).");

    private int Line() => m_Document[..(int)Math.Min(m_Json.TokenStartIndex, m_Document.Length)].Count((byte)'\n') + 1;

    /// <summary>The names an enumeration's members are written with (their <see cref="JsonStringEnumMemberNameAttribute"/>, else their own).</summary>
    private static class MemberNames<T>
        where T : struct, Enum
    {
        public static readonly T[] Values = Enum.GetValues<T>();

        public static readonly string[] Text = Array.ConvertAll(
            Values,
            value => typeof(T).GetField(value.ToString())!.GetCustomAttribute<JsonStringEnumMemberNameAttribute>()?.Name ?? value.ToString());

        public static readonly byte[][] Utf8 = Array.ConvertAll(Text, Encoding.UTF8.GetBytes);
    }
}
