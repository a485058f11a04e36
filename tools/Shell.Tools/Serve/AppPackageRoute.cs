using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shell.Tools.Serve;

/// <summary>
/// Serves an application package for the update stage: HEAD gives its Content-Length and validators, GET honours
/// "Range" and "If-Range" so an interrupted download resumes from the same package only, and its SHA-256 is published
/// beside it (the path with ".sha256"). The file is looked up on every request, so a test can replace it between runs.
/// </summary>
public sealed class AppPackageRoute(string packageFile)
{
    public const string DefaultPath = "/app/package";

    public string PackageFile { get; } = Path.GetFullPath(packageFile);

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapMethods(DefaultPath, [HttpMethods.Get, HttpMethods.Head], Handle);
        endpoints.MapGet(DefaultPath + ".sha256", HandleHash);
    }

    /// <summary>The hash file's text: the lower-case hex SHA-256 of the file and its name, as sha256sum writes it.</summary>
    public static string HashFileText(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream)) + "  " + Path.GetFileName(file) + "\n";
    }

    private IResult Handle() => File.Exists(PackageFile) ? StaticTree.Serve(PackageFile) : Results.NotFound();

    private IResult HandleHash() => File.Exists(PackageFile) ? Results.Text(HashFileText(PackageFile), "text/plain; charset=utf-8") : Results.NotFound();
}
