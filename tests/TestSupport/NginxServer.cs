using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// nginx from the system's package on a loopback port with its own prefix: one process as the current user, in the
/// foreground, so the test owns it. It serves a folder, by a plain server block or by a given one, or is a caching
/// proxy in front of an origin (a CDN in front of object storage).
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    private readonly Process m_Process;
    private readonly string m_Prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        m_Process = process;
        m_Prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Serves <paramref name="root"/> on <paramref name="port"/> (a free one when 0) with <paramref name="serverBlock"/>,
    /// a server block whose listen and root lines are replaced by the port and the folder; a plain one when null.
    /// </summary>
    public static NginxServer Start(string root, string prefix, int port = 0, string? serverBlock = null)
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        Assert.True(binary != null, "nginx is not installed: .ci/run installs it from .ci/apt-packages.txt (apt package nginx).");

        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        port = port == 0 ? FreePort() : port;
        var server = serverBlock == null
            ? $$"""
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location / { }
                }
                """
            : string.Join('\n', serverBlock.Split('\n').Select(line => line.TrimStart() switch
            {
                var listen when listen.StartsWith("listen ", StringComparison.Ordinal) => $"    listen 127.0.0.1:{port};",
                var folder when folder.StartsWith("root ", StringComparison.Ordinal) => $"    root {root};",
                _ => line,
            }));
        return Launch(binary!, prefix, port, "access_log " + prefix + "/access.log;", server);
    }

    /// <summary>
    /// Passes every request to <paramref name="origin"/> (a URL with a path, e.g. a bucket's prefix) and keeps what the
    /// origin lets it keep, following the origin's Cache-Control as a CDN does. Each access log line ends with the
    /// cache's verdict (MISS, HIT, ...).
    /// </summary>
    public static NginxServer CachingProxy(string origin, string prefix)
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        Assert.True(binary != null, "nginx is not installed: .ci/run installs it from .ci/apt-packages.txt (apt package nginx).");
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        var port = FreePort();
        return Launch(binary!, prefix, port, $$"""
                log_format cached '$remote_addr [$time_local] "$request" $status $body_bytes_sent $upstream_cache_status';
                access_log {{prefix}}/access.log cached;
                proxy_cache_path {{prefix}}/cache levels=1:2 keys_zone=content:10m max_size=1g inactive=1d use_temp_path=off;
            """, $$"""
                server {
                    listen 127.0.0.1:{{port}};
                    location / {
                        proxy_pass {{origin.TrimEnd('/')}}/;
                        proxy_cache content;
                        proxy_cache_lock on;
                    }
                }
            """);
    }

    private static NginxServer Launch(string binary, string prefix, int port, string logging, string server)
    {
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
            {{logging}}
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                types { application/json json; }
                default_type application/octet-stream;
                sendfile on;
            {{server}}
            }
            """);
        var process = Process.Start(new ProcessStartInfo(binary, ["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var nginx = new NginxServer(process, prefix, port);
        ServerProcess.WaitUntilListening(nginx.m_Process, "nginx", port, TimeSpan.FromSeconds(10));
        return nginx;
    }

    /// <summary>A loopback port free now, for a server that must be named before it starts.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public IReadOnlyList<string> AccessLog() => File.ReadAllLines(Path.Combine(m_Prefix, "access.log"));

    public async ValueTask DisposeAsync()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
        }

        await m_Process.WaitForExitAsync();
        m_Process.Dispose();
    }
}
