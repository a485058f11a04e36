using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Shell.Tools.Serve;

/// <summary>
/// One injected failure for the requests whose path matches <see cref="Path"/>: a glob where "*" matches within one
/// path segment, "**" across segments and "?" one character. The effects combine: wait <see cref="DelayMs"/>, then
/// answer <see cref="Status"/> without a body, or drop the connection, or send the response headers a byte at a time,
/// or send the body throttled, cut after <see cref="TruncateAfter"/> bytes or stalled after <see cref="StallAfter"/>
/// bytes. <see cref="Times"/> limits how many requests the fault hits (null: all), <see cref="Every"/> spreads them.
/// </summary>
public sealed record Fault
{
    [JsonPropertyName("path")]
    public required string Path { get; init; }

    [JsonPropertyName("delayMs")]
    public int DelayMs { get; init; }

    [JsonPropertyName("status")]
    public int? Status { get; init; }

    /// <summary>Bytes of the body sent before the connection is aborted (the client sees a short body).</summary>
    [JsonPropertyName("truncateAfter")]
    public long? TruncateAfter { get; init; }

    /// <summary>Bytes of the body sent before the server goes silent, keeping the connection open until the client leaves.</summary>
    [JsonPropertyName("stallAfter")]
    public long? StallAfter { get; init; }

    /// <summary>Milliseconds between the bytes of the response (status line and headers first); the connection closes after it.</summary>
    [JsonPropertyName("headerByteDelayMs")]
    public int? HeaderByteDelayMs { get; init; }

    [JsonPropertyName("bytesPerSecond")]
    public long? BytesPerSecond { get; init; }

    /// <summary>Abort the connection before any response is sent.</summary>
    [JsonPropertyName("drop")]
    public bool Drop { get; init; }

    [JsonPropertyName("times")]
    public int? Times { get; init; }

    /// <summary>Hit one in every this many matching requests (the first, then every N-th after it); null: each one.</summary>
    [JsonPropertyName("every")]
    public int? Every { get; init; }

    /// <summary>Which origin of several (1 for the first) the fault belongs to; null: every origin.</summary>
    [JsonPropertyName("origin")]
    public int? Origin { get; init; }

    /// <summary>The faults that apply at origin <paramref name="origin"/> (1 for the first).</summary>
    public static IReadOnlyList<Fault> ForOrigin(IEnumerable<Fault> faults, int origin) => [.. faults.Where(fault => fault.Origin is null || fault.Origin == origin)];

    internal bool ShapesBody => TruncateAfter.HasValue || StallAfter.HasValue || BytesPerSecond.HasValue;

    internal Regex ToRegex() => new("^" + GlobToRegex(Path) + "$", RegexOptions.CultureInvariant);

    private static string GlobToRegex(string glob)
    {
        var pattern = new System.Text.StringBuilder();
        for (var i = 0; i < glob.Length; i++)
        {
            var c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
            {
                pattern.Append(".*");
                i++;
            }
            else if (c == '*')
            {
                pattern.Append("[^/]*");
            }
            else if (c == '?')
            {
                pattern.Append("[^/]");
            }
            else
            {
                pattern.Append(Regex.Escape(c.ToString()));
            }
        }

        return pattern.ToString();
    }

    /// <summary>
    /// Parses the command-line form "PATTERN:key=value,key=value" with the keys delay (ms), status, truncate (bytes),
    /// stall (bytes), slowheaders (ms per byte), throttle (bytes per second), drop (no value or true), times, every (one
    /// request in N) and origin (1 for the first of several); e.g. "/cdn/**/*.bundle:status=503,times=2,origin=1".
    /// </summary>
    public static Fault Parse(string text)
    {
        var separator = text.LastIndexOf(':');
        if (separator <= 0)
        {
            throw new FormatException($"Fault \"{text}\" must read PATTERN:key=value,...");
        }

        var fault = new Fault { Path = text[..separator] };
        foreach (var setting in text[(separator + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = setting.Split('=', 2, StringSplitOptions.TrimEntries);
            var key = parts[0];
            var value = parts.Length > 1 ? parts[1] : null;
            fault = key switch
            {
                "delay" => fault with { DelayMs = ParseNumber<int>(key, value) },
                "status" => fault with { Status = ParseNumber<int>(key, value) },
                "truncate" => fault with { TruncateAfter = ParseNumber<long>(key, value) },
                "stall" => fault with { StallAfter = ParseNumber<long>(key, value) },
                "slowheaders" => fault with { HeaderByteDelayMs = ParseNumber<int>(key, value) },
                "throttle" => fault with { BytesPerSecond = ParseNumber<long>(key, value) },
                "times" => fault with { Times = ParseNumber<int>(key, value) },
                "every" => fault with { Every = ParseNumber<int>(key, value) },
                "origin" => fault with { Origin = ParseNumber<int>(key, value) },
                "drop" => fault with { Drop = value == null || bool.Parse(value) },
                _ => throw new FormatException($"Unknown fault setting \"{key}\" in \"{text}\"."),
            };
        }

        return fault;
    }

    private static T ParseNumber<T>(string key, string? value)
        where T : INumber<T>
    {
        if (value == null || !T.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || number < T.Zero)
        {
            throw new FormatException($"Fault setting \"{key}\" needs a non-negative number, got \"{value}\".");
        }

        return number;
    }
}
