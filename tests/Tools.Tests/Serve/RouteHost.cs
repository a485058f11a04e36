using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Tools.Tests.Serve;

/// <summary>A bare Kestrel host on a free loopback port carrying only the routes under test.</summary>
internal sealed class RouteHost : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private RouteHost(WebApplication app, string baseUrl)
    {
        m_App = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public HttpClient Client { get; } = new();

    public static async Task<RouteHost> StartAsync(Action<IEndpointRouteBuilder> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        return new RouteHost(app, app.Urls.First());
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
