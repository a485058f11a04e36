using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shell.Tools.Serve;

/// <summary>
/// The maintenance notice service of the development server: GET /api/maintain-notice answers from a notice file,
/// read on every request so it can be edited while the server runs. A missing or blank file means no notice (an empty
/// body). The file holds one notice object, served as it stands, or an array of them, of which the first whose
/// platform, channel, version and ditch members match the query is served (an absent member matches anything).
/// </summary>
public sealed class NoticeService(string noticeFile)
{
    public const string Path = "/api/maintain-notice";

    private static readonly string[] s_SelectionMembers = ["platform", "channel", "version", "ditch"];

    public string NoticeFile { get; } = noticeFile;

    public void Map(IEndpointRouteBuilder endpoints) => endpoints.MapGet(Path, HandleAsync);

    private async Task HandleAsync(HttpContext context)
    {
        var body = await SelectAsync(context.Request.Query, context.RequestAborted);
        context.Response.ContentType = body.Length == 0 ? "text/plain; charset=utf-8" : "application/json; charset=utf-8";
        await context.Response.WriteAsync(body, context.RequestAborted);
    }

    private async Task<string> SelectAsync(IQueryCollection query, CancellationToken cancellation)
    {
        if (!File.Exists(NoticeFile))
        {
            return string.Empty;
        }

        var text = (await File.ReadAllTextAsync(NoticeFile, cancellation)).Trim();
        if (text.Length == 0 || text[0] != '[')
        {
            return text;
        }

        JsonArray? notices;
        try
        {
            notices = JsonNode.Parse(text) as JsonArray;
        }
        catch (JsonException)
        {
            return text;
        }

        var match = notices?.OfType<JsonObject>().FirstOrDefault(notice => Matches(notice, query));
        return match?.ToJsonString() ?? string.Empty;
    }

    private static bool Matches(JsonObject notice, IQueryCollection query) =>
        s_SelectionMembers.All(member =>
            notice[member] is not JsonValue wanted
            || !wanted.TryGetValue<string>(out var value)
            || string.Equals(value, query[member].ToString(), StringComparison.Ordinal));
}
