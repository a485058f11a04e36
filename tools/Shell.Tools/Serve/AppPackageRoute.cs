using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shell.Tools.Serve;

/// <summary>
/// Serves an application package for the update stage: HEAD gives its Content-Length, GET honours "Range" so an
/// interrupted download resumes. The file is looked up on every request, so a test can replace it between runs.
/// </summary>
public sealed class AppPackageRoute(string packageFile)
{
    public const string DefaultPath = "/app/package";

    public string PackageFile { get; } = Path.GetFullPath(packageFile);

    public void Map(IEndpointRouteBuilder endpoints) => endpoints.MapMethods(DefaultPath, [HttpMethods.Get, HttpMethods.Head], Handle);

    private IResult Handle() =>
        File.Exists(PackageFile)
            ? Results.File(PackageFile, "application/octet-stream", enableRangeProcessing: true)
            : Results.NotFound();
}
