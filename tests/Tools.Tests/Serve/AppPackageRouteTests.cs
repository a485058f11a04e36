/*
 * Checks the route that hands out one package file over HTTP, with its hash, its entity tag and
 * resumable downloads. Each test gets its own instance, so InitializeAsync writes a fresh package
 * and starts a host before the test, and DisposeAsync stops the host and removes the folder after
 * it. The tests then send requests through the host's client and compare the answers with the
 * bytes in m_Package. Some replace or delete the file while the host runs, so the route has to
 * follow the file's present state.
 */
using System.Net;
using System.Net.Http.Headers;
using Shell.Tools.Serve;

namespace Tools.Tests.Serve;

public sealed class AppPackageRouteTests : IAsyncLifetime
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("package-").FullName;
    /// <summary>
    /// The cast wraps at 256, so the bytes vary with position and a range from a wrong offset
    /// shows: byte 4,000 is 28,000 mod 256 = 96, while byte 0 is 0.
    /// </summary>
    private readonly byte[] m_Package = [.. Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7))];
    private RouteHost m_Host = null!;

    /// <summary>
    /// Worked out on each use, because the host's address exists only once InitializeAsync has run.
    /// The query must not keep the route from matching.
    /// </summary>
    private string Url => m_Host.BaseUrl + AppPackageRoute.DefaultPath + "?channel=store01";

    public async Task InitializeAsync()
    {
        var file = Path.Combine(m_Folder, "Demo.apk");
        File.WriteAllBytes(file, m_Package);
        m_Host = await RouteHost.StartAsync(new AppPackageRoute(file).Map);
    }

    public async Task DisposeAsync()
    {
        // The host stops first, so that it no longer serves from the folder being deleted.
        await m_Host.DisposeAsync();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public async Task HeadGivesTheLengthWithoutABody()
    {
        using var response = await m_Host.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(10_000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Offset 0 must still be answered as a partial response although it covers the whole file, and
    /// 9,999 leaves just the last byte.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(4_000L)]
    [InlineData(9_999L)]
    public async Task RangeFromAnOffsetGivesTheRest(long offset)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        request.Headers.Range = new RangeHeaderValue(offset, null);

        using var response = await m_Host.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(m_Package[(int)offset..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task TheHashIsPublishedBesideThePackageAndARangeIsKeptOnlyForTheSamePackage()
    {
        // The suffix belongs to the path, so it goes before the query. The answer is the
        // lower-case hash, two spaces, the file name and a line feed, the form checksum tools
        // read.
        var hash = await m_Host.Client.GetStringAsync(m_Host.BaseUrl + AppPackageRoute.DefaultPath + ".sha256?channel=store01");
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(m_Package)) + "  Demo.apk\n", hash);

        using var head = await m_Host.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url));
        var tag = head.Headers.ETag!;
        // If-Range needs a strong tag; with a weak one a client could not resume.
        Assert.False(tag.IsWeak);
        Assert.NotNull(head.Content.Headers.LastModified);

        using var same = new HttpRequestMessage(HttpMethod.Get, Url);
        same.Headers.Range = new RangeHeaderValue(4_000, null);
        same.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using var rest = await m_Host.Client.SendAsync(same);

        // A tag that doesn't match makes the server ignore the range and send everything with 200,
        // so a client never joins halves of two packages.
        using var other = new HttpRequestMessage(HttpMethod.Get, Url);
        other.Headers.Range = new RangeHeaderValue(4_000, null);
        other.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"another\""));
        using var whole = await m_Host.Client.SendAsync(other);

        Assert.Equal((HttpStatusCode.PartialContent, HttpStatusCode.OK), (rest.StatusCode, whole.StatusCode));
        Assert.Equal(m_Package, await whole.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task APackageReplacedWithinTheSameSecondByOneAsLongGetsAnotherTagAndARangeForTheOldOneGetsTheWholeNewPackage()
    {
        var file = Path.Combine(m_Folder, "Demo.apk");
        // Both write times fall in this one second, 100 ms and 600 ms into it. HTTP dates carry
        // whole seconds and both files have 10,000 bytes, so Last-Modified and length can't tell
        // them apart.
        var second = DateTime.UnixEpoch.AddSeconds(1_800_000_000);
        File.SetLastWriteTimeUtc(file, second.AddMilliseconds(100));
        using var before = await m_Host.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url));
        // Inverting the bits changes every byte but not the length.
        var replacement = m_Package.Select(value => (byte)~value).ToArray();
        File.WriteAllBytes(file, replacement);
        // Set after the write, which would otherwise leave the current time on the file.
        File.SetLastWriteTimeUtc(file, second.AddMilliseconds(600));

        using var resume = new HttpRequestMessage(HttpMethod.Get, Url);
        resume.Headers.Range = new RangeHeaderValue(4_000, null);
        resume.Headers.IfRange = new RangeConditionHeaderValue(before.Headers.ETag!);
        using var whole = await m_Host.Client.SendAsync(resume);

        Assert.NotEqual(before.Headers.ETag, whole.Headers.ETag);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(replacement, await whole.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task RangeAtTheEndIsUnsatisfiableAndAMissingPackageIsNotFound()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        // The last valid offset is 9,999, so a range from 10,000 holds no byte.
        request.Headers.Range = new RangeHeaderValue(10_000, null);
        using var atEnd = await m_Host.Client.SendAsync(request);

        File.Delete(Path.Combine(m_Folder, "Demo.apk"));
        using var missing = await m_Host.Client.GetAsync(Url);

        Assert.Equal((HttpStatusCode.RequestedRangeNotSatisfiable, HttpStatusCode.NotFound), (atEnd.StatusCode, missing.StatusCode));
    }
}
