using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Shell.Tools.Serve;

/// <summary>
/// The development CDN: Kestrel on 127.0.0.1 serving a content tree, the crash-report sink and any extra routes,
/// with faults injected per path. Tests start it in-process and change <see cref="Faults"/> while it runs.
/// </summary>
public sealed class DevCdnServer(DevCdnServerOptions options) : IAsyncDisposable
{
    /// <summary>
    /// Answered with 204 ahead of the request count, the request log and the faults, so that a client can warm up on it
    /// (the server's first request compiles most of its code) without changing what a test or a fault counts.
    /// </summary>
    public const string WarmUpPath = "/_warm-up";

    private static readonly TimeSpan s_ShutdownGrace = TimeSpan.FromSeconds(1);

    private WebApplication? m_App;
    private int m_Concurrent;
    private int m_PeakConcurrent;

    public FaultTable Faults { get; } = CreateFaults(options.Faults);

    /// <summary>Null when the options leave the sink out.</summary>
    public CrashReportSink? CrashReports { get; } = options.ReportsFolder == null ? null : new CrashReportSink(options.ReportsFolder);

    /// <summary>"http://127.0.0.1:PORT" once started, without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The most requests that were in progress at once since the start or <see cref="ResetPeakConcurrentRequests"/>.</summary>
    public int PeakConcurrentRequests => Volatile.Read(ref m_PeakConcurrent);

    public void ResetPeakConcurrentRequests() => Volatile.Write(ref m_PeakConcurrent, Volatile.Read(ref m_Concurrent));

    public async Task StartAsync(CancellationToken cancellation = default)
    {
        if (m_App != null)
        {
            throw new InvalidOperationException("The server is already started.");
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();

        // The owner (the serve command, the shell, a test) decides when the server stops: the host's console lifetime
        // would take Ctrl+C and SIGTERM away from the process it is embedded in and only stop itself.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();

        // A stop waits this long for requests in flight (a throttled download may never end by itself), then cuts them.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = s_ShutdownGrace);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port, ByteTrickle.Install);
        });
        var app = builder.Build();

        app.Use(AnswerWarmUp);
        app.Use(CountRequestAsync);
        app.Use(LogRequestAsync);
        app.Use(InjectFaultAsync);
        CrashReports?.Map(app);
        foreach (var route in options.Routes)
        {
            route(app);
        }

        if (options.RootFolder != null)
        {
            var tree = new StaticTree(options.RootFolder);
            app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], (string? path) => tree.Handle(path));
        }

        await app.StartAsync(cancellation);
        m_App = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task StopAsync()
    {
        if (m_App == null)
        {
            return;
        }

        var app = m_App;
        m_App = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private static FaultTable CreateFaults(IReadOnlyList<Fault> faults)
    {
        var table = new FaultTable();
        table.Set(faults);
        return table;
    }

    private static Task AnswerWarmUp(HttpContext context, RequestDelegate next)
    {
        if (context.Request.Path != WarmUpPath)
        {
            return next(context);
        }

        context.Response.StatusCode = StatusCodes.Status204NoContent;
        return Task.CompletedTask;
    }

    private async Task CountRequestAsync(HttpContext context, RequestDelegate next)
    {
        var now = Interlocked.Increment(ref m_Concurrent);
        int peak;
        while (now > (peak = Volatile.Read(ref m_PeakConcurrent)) && Interlocked.CompareExchange(ref m_PeakConcurrent, now, peak) != peak)
        {
        }

        try
        {
            await next(context);
        }
        finally
        {
            Interlocked.Decrement(ref m_Concurrent);
        }
    }

    private async Task LogRequestAsync(HttpContext context, RequestDelegate next)
    {
        if (options.RequestLog is not { } log)
        {
            await next(context);
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var request = context.Request;
        var range = request.Headers.Range.Count > 0 ? $" [{request.Headers.Range}]" : string.Empty;
        try
        {
            await next(context);
        }
        finally
        {
            var aborted = context.RequestAborted.IsCancellationRequested ? " aborted" : string.Empty;
            var length = context.Response.ContentLength is { } bytes ? $"{bytes} bytes" : "-";
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            log($"{request.Method} {request.Path}{request.QueryString}{range} -> {context.Response.StatusCode} {length} {elapsed:F0} ms{aborted}");
        }
    }

    private async Task InjectFaultAsync(HttpContext context, RequestDelegate next)
    {
        if (Faults.Take(context.Request.Path.Value ?? "/") is not { } fault)
        {
            await next(context);
            return;
        }

        if (fault.DelayMs > 0)
        {
            await Task.Delay(fault.DelayMs, context.RequestAborted);
        }

        if (fault.Drop)
        {
            context.Abort();
            return;
        }

        if (fault.HeaderByteDelayMs is { } byteDelay && context.Features.Get<ByteTrickle>() is { } trickle)
        {
            // The rest of the connection is slowed down with it, so it must not carry another request.
            context.Response.Headers.Connection = "close";
            trickle.Start(byteDelay);
        }

        if (fault.Status is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }

        if (fault.ShapesBody)
        {
            var original = context.Features.Get<IHttpResponseBodyFeature>()!;
            var shaped = new FaultStream(original.Stream, fault, context.RequestAborted);
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(shaped, original));
            try
            {
                await next(context);
            }
            finally
            {
                context.Features.Set(original);
            }

            return;
        }

        await next(context);
    }

    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
