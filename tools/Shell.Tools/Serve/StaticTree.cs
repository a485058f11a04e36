using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Shell.Tools.Serve;

/// <summary>
/// Serves the files of a folder at their relative paths with GET and HEAD, Range, Content-Length, Last-Modified and
/// a strong ETag made like a static web server's (length and modification time), so clients see the same headers
/// here as behind nginx. Paths that leave the folder are not found.
/// </summary>
internal sealed class StaticTree(string rootFolder)
{
    private static readonly FileExtensionContentTypeProvider s_ContentTypes = new();

    private readonly string m_Root = Path.GetFullPath(rootFolder);

    public IResult Handle(string? path)
    {
        var file = Resolve(path);
        if (file == null)
        {
            return Results.NotFound();
        }

        var info = new FileInfo(file);
        var modified = new DateTimeOffset(info.LastWriteTimeUtc);
        var tag = new EntityTagHeaderValue(string.Create(CultureInfo.InvariantCulture, $"\"{modified.ToUnixTimeSeconds():x}-{info.Length:x}\""));
        if (!s_ContentTypes.TryGetContentType(file, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        return Results.File(file, contentType, lastModified: modified, entityTag: tag, enableRangeProcessing: true);
    }

    private string? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(m_Root, path));
        var inside = full.StartsWith(m_Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }
}
