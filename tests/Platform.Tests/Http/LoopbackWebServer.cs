/*
 * Runs a real web server inside the test process, so HTTP tests use actual sockets. StartAsync
 * maps the caller's routes, starts the server and returns it with its BaseUrl; disposing stops it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Platform.Tests.Http;

/// <summary>A Kestrel server on a free loopback port; the test maps the routes it needs.</summary>
public sealed class LoopbackWebServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private LoopbackWebServer(WebApplication app, string baseUrl)
    {
        m_App = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<LoopbackWebServer> StartAsync(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 takes any free port, so the real address is known only after the start and is
        // read back from the server's features.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Tests append paths such as "/text", so a trailing slash here would double it.
        return new LoopbackWebServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
