/*
 * Runs WebRequest and HttpTransport against a real web server on the loopback interface, started
 * anew for each test with a handful of routes that each provoke one behaviour. A test builds a
 * request, sets headers or a file sink, sends it, and then reads status, text, byte count and
 * error from the same object. Failures have to show up in those properties, since awaiting a
 * request is expected not to throw. Tests that write files share one folder path unique to the
 * instance, which is removed after the server has stopped.
 */
using System.Collections;
using System.Text;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Http;
using TestSupport;

namespace Platform.Tests.Http;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 holds 259 - 256 = 3 and the pattern repeats
    /// after 256 bytes. Offset 100,000 holds 96 while offset 0 holds 0, so a download resumed from
    /// the wrong place would not match.
    /// </summary>
    private static readonly byte[] s_Package = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Completed inside a server request handler. Without asynchronous continuations the rest of
    /// the waiting test could run on that handler's thread.
    /// </summary>
    private readonly TaskCompletionSource<string> m_WarmedUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private LoopbackWebServer m_Server = null!;
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "webrequest-tests-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        m_Server = await LoopbackWebServer.StartAsync(app =>
        {
            app.MapGet("/text", (HttpContext c) => Results.Text("版本 " + c.Request.Headers["X-Channel"], "text/plain; charset=utf-8"));
            // Sends 3 bytes of byte order mark plus 7 bytes of JSON, 10 in all, with or without a
            // charset in the content type.
            app.MapGet("/bom", (string? charset) => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":1}")], charset == null ? "application/json" : "application/json; charset=" + charset));
            app.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes("caf\u00e9"), "text/plain; charset=iso-8859-1"));
            // Range processing is what turns a Range header into a 206 answer with only the
            // requested part.
            app.MapMethods("/package", ["GET", "HEAD"], () => Results.Bytes(s_Package, "application/octet-stream", enableRangeProcessing: true));
            app.MapGet("/missing", () => Results.NotFound("no such page"));
            app.MapMethods("/warm", ["GET", "HEAD"], (HttpContext c) =>
            {
                m_WarmedUp.TrySetResult(c.Request.Method);
                return Results.NoContent();
            });
            // Promises 10 bytes, flushes 3 and then stalls until the client goes away, which
            // leaves a transfer that is reliably unfinished.
            app.MapGet("/hang", async (HttpContext c) =>
            {
                c.Response.ContentLength = 10;
                await c.Response.Body.WriteAsync(new byte[3]);
                await c.Response.Body.FlushAsync();
                await Task.Delay(Timeout.Infinite, c.RequestAborted);
            });
        });
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        // The folder exists only if the test that just ran used a file sink.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }

        m_Engine.Dispose();
    }

    [Fact]
    public async Task A_warm_up_is_one_head_request_in_the_background_and_one_that_cannot_go_out_is_dropped()
    {
        // Neither the malformed URL nor the refused port may throw or keep the third warm-up from
        // going out.
        HttpTransport.WarmUp("not a URL");
        HttpTransport.WarmUp("http://127.0.0.1:1/nobody-listens");
        HttpTransport.WarmUp(m_Server.BaseUrl + "/warm");

        Assert.Equal("HEAD", await m_WarmedUp.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Get_sends_request_headers_and_decodes_the_body_by_its_charset()
    {
        using var request = WebRequest.Get(m_Server.BaseUrl + "/text");
        request.SetRequestHeader("X-Channel", "store01");
        await request.SendAsync();

        Assert.True(request.Succeeded);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("版本 store01", request.Text);
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
        // Counts encoded bytes, not characters: two Chinese characters of 3 bytes, a space and 7
        // letters and digits make 14.
        Assert.Equal(Encoding.UTF8.GetByteCount("版本 store01"), request.BytesReceived);
        Assert.Equal(1f, request.Progress);

        using var latin = WebRequest.Get(m_Server.BaseUrl + "/latin1");
        await latin.SendAsync();
        Assert.Equal("caf\u00e9", latin.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("utf-8")]
    public async Task A_utf8_byte_order_mark_is_not_part_of_the_text(string? charset)
    {
        using var request = WebRequest.Get(m_Server.BaseUrl + "/bom" + (charset == null ? "" : "?charset=" + charset));
        await request.SendAsync();

        Assert.Equal("{\"a\":1}", request.Text);
        // The mark is stripped from Text but still counts as received.
        Assert.Equal(10, request.BytesReceived);
    }

    [Fact]
    public async Task Head_reports_the_length_without_a_body()
    {
        using var request = WebRequest.Head(m_Server.BaseUrl + "/package");
        await request.SendAsync();

        Assert.True(request.Succeeded);
        // The header describes the body that a GET would bring, so it says 300000 although no body
        // byte arrives.
        Assert.Equal("300000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(string.Empty, request.Text);
        Assert.Equal(0, request.BytesReceived);
    }

    /// <summary>
    /// The first path has a route that answers 404 with a body, the second matches no route. Both
    /// must read the same to the caller.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/nothing-mapped-here", 404, "HTTP/1.1 404 Not Found")]
    public async Task Error_statuses_are_reported_as_error_text_not_thrown(string path, int code, string error)
    {
        using var request = WebRequest.Get(m_Server.BaseUrl + path);
        await request.SendAsync();

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/closed-port")]
    [InlineData("not a url")]
    public async Task Transport_failures_are_reported_as_error_text_not_thrown(string url)
    {
        using var request = WebRequest.Get(url);
        await request.SendAsync();

        Assert.False(request.Succeeded);
        // Code 0 means that no HTTP response came in, which separates these failures from error
        // statuses.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public async Task File_sink_appends_the_ranged_rest_to_a_partial_file()
    {
        var path = Path.Combine(m_Folder, "12", "Demo_12.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllBytesAsync(path, s_Package[..100_000]);

        using var request = WebRequest.Get(m_Server.BaseUrl + "/package");
        request.AppendBodyToFile(path);
        // Asks for everything from byte 100,000 on. The server answers 206 with the remaining
        // 200,000 bytes, and BytesReceived counts just these, not what the file already held.
        request.SetRequestHeader("Range", $"bytes={new FileInfo(path).Length}-");
        await request.SendAsync();

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(200_000, request.BytesReceived);
        Assert.Equal(s_Package, await File.ReadAllBytesAsync(path));
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public async Task File_sink_creates_missing_folders_at_once_and_keeps_error_bodies_out()
    {
        var path = Path.Combine(m_Folder, "new", "deeper", "file.bin");
        using var request = WebRequest.Get(m_Server.BaseUrl + "/missing");
        request.AppendBodyToFile(path);

        // The sink creates the folders and an empty file when it is set, before anything is sent.
        // The 404 body must then stay out, leaving the length at 0.
        Assert.True(File.Exists(path));
        await request.SendAsync();

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void A_frame_routine_waits_on_the_request_and_sees_it_done()
    {
        var host = new SceneObject("Host").AddComponent<Probe>();
        WebRequest? seen = null;
        host.StartRoutine(Fetch());

        Assert.True(EngineFrames.RunUntilRealtime(() => seen != null, TimeSpan.FromSeconds(10)));
        Assert.True(seen!.Succeeded);
        Assert.Equal("版本 ", seen.Text);

        IEnumerator Fetch()
        {
            var request = WebRequest.Get(m_Server.BaseUrl + "/text");
            yield return request.Send();
            // The request is published and then disposed within the same routine step, so the
            // assertions above read a disposed request: its results must outlive Dispose. No
            // X-Channel header was sent, hence the text ending in a space.
            seen = request;
            request.Dispose();
        }
    }

    [Fact]
    public async Task Abort_ends_a_stalled_transfer_with_its_own_error()
    {
        using var aborted = WebRequest.Get(m_Server.BaseUrl + "/hang");
        aborted.Send();
        // Waiting for the 3 flushed bytes makes sure that the abort hits a running transfer.
        // Progress is then 3 of 10 promised bytes, or 0.3.
        Assert.True(SpinWait.SpinUntil(() => aborted.BytesReceived == 3, TimeSpan.FromSeconds(10)));
        Assert.Equal(0.3f, aborted.Progress, 3);
        // Disposing an unfinished request is how it is aborted. Completion must still finish
        // normally, and the using declaration disposes the request a second time at the end.
        aborted.Dispose();
        await aborted.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("Request aborted", aborted.Error);
        Assert.Equal(WebRequestFailure.Aborted, aborted.Failure);
    }

    [Fact]
    public async Task A_request_changes_nothing_once_sent()
    {
        var sink = new MemoryLogSink();
        Log.SetSinks(sink);
        using var request = WebRequest.Get(m_Server.BaseUrl + "/text");
        await request.SendAsync();
        // Both late operations are ignored with a warning instead of an exception.
        request.SetRequestHeader("X-Channel", "late");
        request.Send();

        Assert.Equal(
            [$"WebRequest : GET {m_Server.BaseUrl}/text cannot change after it was sent.", $"WebRequest : GET {m_Server.BaseUrl}/text was already sent."],
            sink.Warnings);
    }

    /// <summary>
    /// Carries no behaviour; a routine just needs a component to run on.
    /// </summary>
    private sealed class Probe : Component;
}
