/*
 * Lets a test run a few routes on a live DevCdnServer with a client to call them. StartAsync hands
 * out the host only once the server is running, and disposing it closes the client before the
 * server.
 */
using Microsoft.AspNetCore.Routing;
using Shell.Tools.Serve;

namespace Tools.Tests.Serve;

/// <summary>The development server on a free loopback port with only the extra routes under test.</summary>
internal sealed class RouteHost : IAsyncDisposable
{
    private RouteHost(DevCdnServer server) => Server = server;

    public DevCdnServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    public HttpClient Client { get; } = new();

    public static async Task<RouteHost> StartAsync(Action<IEndpointRouteBuilder> map)
    {
        var options = new DevCdnServerOptions();
        // The routes must be in the options before the server is started.
        options.Routes.Add(map);
        var server = new DevCdnServer(options);
        await server.StartAsync();
        return new RouteHost(server);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
