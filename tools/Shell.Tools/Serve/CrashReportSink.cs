/*
 * Accepts posted crash envelopes, keeps each as a numbered file and remembers it in a list that
 * the GET route returns as JSON. A request passes through the project check, decompression and the
 * search for an event id before anything is stored. The number, the file and the list entry are
 * then made under one lock. The list lives in memory and starts empty with each instance; files
 * already in the folder are not read back.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shell.Tools.Serve;

/// <summary>
/// Receives crash reports at the reporter SDK's envelope endpoint, POST /api/{project}/envelope/, stores each one
/// (decompressed) as a file of its own in the reports folder and lists them at GET /reports.
/// </summary>
public sealed partial class CrashReportSink(string reportsFolder)
{
    public const string EnvelopePath = "/api/{project}/envelope/";
    public const string ListPath = "/reports";

    private readonly Lock m_Lock = new();
    private readonly List<CrashReport> m_Reports = [];
    private int m_Sequence;

    public string ReportsFolder { get; } = Path.GetFullPath(reportsFolder);

    public IReadOnlyList<CrashReport> Reports
    {
        get
        {
            lock (m_Lock)
            {
                // Returns a copy, so callers can enumerate or serialise it without the lock while
                // new reports arrive.
                return [.. m_Reports];
            }
        }
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(EnvelopePath, ReceiveAsync);
        endpoints.MapGet(ListPath, () => Results.Json(Reports));
    }

    private async Task<IResult> ReceiveAsync(string project, HttpContext context)
    {
        // The project id becomes part of a file name, so only plain identifiers are taken.
        if (!ProjectPattern().IsMatch(project))
        {
            return Results.BadRequest("invalid project");
        }

        byte[] body;
        try
        {
            body = await ReadBodyAsync(context.Request);
        }
        catch (InvalidDataException)
        {
            return Results.BadRequest("body does not match its Content-Encoding");
        }

        var eventId = ReadEventId(body);
        Directory.CreateDirectory(ReportsFolder);
        CrashReport report;
        // Holding the lock over all three steps keeps the list in number order and lists a report
        // only once its file is written. If the write throws, the number is used up but nothing is
        // listed.
        lock (m_Lock)
        {
            // The first report for project "42" becomes "000001-42.envelope"; the zero padding
            // makes names sort in order of arrival up to 999999.
            var file = string.Create(CultureInfo.InvariantCulture, $"{++m_Sequence:D6}-{project}.envelope");
            // The size is that of the decompressed body, which is also what the file holds.
            report = new CrashReport(file, project, eventId, body.Length, DateTimeOffset.UtcNow);
            File.WriteAllBytes(Path.Combine(ReportsFolder, file), body);
            m_Reports.Add(report);
        }

        return Results.Json(new { id = eventId });
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        Stream body = request.Body;
        // A missing header gives an empty string, which matches no branch, so the body is stored
        // as received; the same goes for an encoding not named below.
        var encoding = request.Headers.ContentEncoding.ToString();
        if (encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase))
        {
            body = new GZipStream(body, CompressionMode.Decompress);
        }
        else if (encoding.Equals("deflate", StringComparison.OrdinalIgnoreCase))
        {
            body = new ZLibStream(body, CompressionMode.Decompress);
        }
        else if (encoding.Equals("br", StringComparison.OrdinalIgnoreCase))
        {
            body = new BrotliStream(body, CompressionMode.Decompress);
        }

        using var copy = new MemoryStream();
        await body.CopyToAsync(copy, request.HttpContext.RequestAborted);
        return copy.ToArray();
    }

    /// <summary>The envelope's first line is a JSON header that carries the event id.</summary>
    private static string? ReadEventId(byte[] body)
    {
        // For the body {"event_id":"ab"} followed by a newline, the index is 17 and just those 17
        // bytes are parsed. Without a newline the whole body is taken as the header.
        var end = Array.IndexOf(body, (byte)'\n');
        try
        {
            using var header = JsonDocument.Parse(body.AsMemory(0, end < 0 ? body.Length : end));
            return header.RootElement.TryGetProperty("event_id", out var id) ? id.GetString() : null;
        }
        catch (JsonException)
        {
            // A header that is not valid JSON, or an empty body, only costs the id: the report is
            // still stored, with a null event id.
            return null;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProjectPattern();
}

/// <summary>One stored crash report as listed at GET /reports.</summary>
public sealed record CrashReport(
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("project")] string Project,
    [property: JsonPropertyName("eventId")] string? EventId,
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("received")] DateTimeOffset Received);
