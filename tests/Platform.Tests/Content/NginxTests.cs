using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>The CDN tree works unchanged behind a static web server: nginx on a free loopback port with its own prefix.</summary>
public sealed class NginxTests : ContentTest
{
    [Fact]
    public async Task TheSameTreeServedByNginxInitializesDownloadsAndResumes()
    {
        await using var nginx = NginxServer.Start(Fixture.CdnFolder, Path.Combine(Fixture.Root, "nginx"));
        var url = $"{nginx.BaseUrl}/{TestSupport.ContentFixture.RemotePath}/catalog_12.json";
        var blob = Fixture.BundleOf("blob-a");
        var partial = Path.Combine(Fixture.CacheFolder, "bundles", blob.Name + ".part");
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, File.ReadAllBytes(Fixture.RemoteBundlePath("blob-a"))[..100_000]);

        var content = await InitializedAsync(Fixture.Settings with { RemoteCatalogUrl = url });
        Assert.Equal(url, content.LoadedCatalogs[0].Source);
        var total = Fixture.SizeOfLabel("hotfix") + Fixture.SizeOfLabel("blobs");
        Assert.Equal(total, Wait(content.GetDownloadSizeAsync("hotfix")).Result + Wait(content.GetDownloadSizeAsync("blobs")).Result);

        var hotfix = Wait(content.DownloadDependenciesAsync("hotfix"));
        var blobs = Wait(content.DownloadDependenciesAsync("blobs"));

        Assert.Equal(ContentStatus.Succeeded, hotfix.Status);
        Assert.Equal(ContentStatus.Succeeded, blobs.Status);
        Assert.Equal(0, Wait(content.GetDownloadSizeAsync("hotfix")).Result + Wait(content.GetDownloadSizeAsync("blobs")).Result);
        Assert.Contains(nginx.AccessLog(), line => line.Contains($"\"GET /{TestSupport.ContentFixture.RemotePath}/{blob.Name} HTTP/1.1\" 206 {blob.Size - 100_000}", StringComparison.Ordinal));
        Assert.Equal(ContentStatus.Succeeded, Wait(content.LoadSceneAsync("GameScene")).Status);
        Assert.Empty(LogSink.Errors);
    }

    private sealed class NginxServer : IAsyncDisposable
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

        public static NginxServer Start(string root, string prefix)
        {
            var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
            Assert.True(binary != null, "nginx is not installed: .ci/run installs it from .ci/apt-packages.txt (apt package nginx).");

            Directory.CreateDirectory(Path.Combine(prefix, "temp"));
            var port = FreePort();
            // One process as the current user (no master, no workers switching user), in the foreground so the test owns it.
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
                daemon off;
                master_process off;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log warn;
                events { worker_connections 64; }
                http {
                    access_log {{prefix}}/access.log;
                    client_body_temp_path {{prefix}}/temp/body;
                    proxy_temp_path {{prefix}}/temp/proxy;
                    fastcgi_temp_path {{prefix}}/temp/fastcgi;
                    uwsgi_temp_path {{prefix}}/temp/uwsgi;
                    scgi_temp_path {{prefix}}/temp/scgi;
                    types { application/json json; }
                    default_type application/octet-stream;
                    sendfile on;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                        location / { }
                    }
                }
                """);
            var process = Process.Start(new ProcessStartInfo(binary!, ["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            var server = new NginxServer(process, prefix, port);
            server.WaitUntilListening(port);
            return server;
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

        private void WaitUntilListening(int port)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                Assert.False(m_Process.HasExited, "nginx exited: " + m_Process.StandardError.ReadToEnd());
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    return;
                }
                catch (SocketException)
                {
                    Thread.Sleep(20);
                }
            }

            Assert.Fail("nginx did not start listening within 10 s.");
        }

        private static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }
}
