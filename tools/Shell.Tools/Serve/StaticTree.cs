using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Shell.Tools.Serve;

/// <summary>
/// Serves the files of a folder at their relative paths with GET and HEAD, Range, Content-Length, Last-Modified and
/// a strong ETag, so clients see the same headers here as behind nginx. Paths that leave the folder, by ".." or
/// through a symbolic link, are not found.
/// </summary>
internal sealed class StaticTree(string rootFolder)
{
    private static readonly FileExtensionContentTypeProvider s_ContentTypes = new();

    private readonly string m_Root = Path.GetFullPath(rootFolder);

    public IResult Handle(string? path)
    {
        var file = Resolve(path);
        return file == null ? Results.NotFound() : Serve(file);
    }

    /// <summary>A file with its length, validators (Last-Modified, ETag) and ranges, If-Range included.</summary>
    public static IResult Serve(string file)
    {
        var info = new FileInfo(file);
        var modified = new DateTimeOffset(info.LastWriteTimeUtc);
        // The content's hash, read on every request: a tag made of the length and the modification second stays the same
        // for a file replaced within a second by one as long, and a resume would splice the two.
        string hash;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan))
        {
            hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        var tag = new EntityTagHeaderValue("\"" + hash + "\"");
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
        return inside && File.Exists(full) && !PassesALink(full) ? full : null;
    }

    /// <summary>True when the file or a folder between it and the root is a symbolic link, which could lead anywhere.</summary>
    private bool PassesALink(string full)
    {
        for (var entry = full; entry.Length > m_Root.Length; entry = Path.GetDirectoryName(entry)!)
        {
            if (new FileInfo(entry).LinkTarget != null)
            {
                return true;
            }
        }

        return false;
    }
}
