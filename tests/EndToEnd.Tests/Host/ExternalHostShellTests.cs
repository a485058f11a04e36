/*
 * Runs Shell.dll as a child process and plays its host application: the test listens on a TCP
 * port, the shell connects, and JSON messages go to it one per line. Before each test a
 * development CDN is started over a temporary folder holding one settings file; afterwards both
 * are removed. Both output streams of the child are gathered line by line in a queue, and the
 * tests judge the shell by that queue and, where it ends by itself, by its exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shell.Tools.Serve;

namespace EndToEnd.Tests.Host;

/// <summary>The executable driven by a host application over the loopback line protocol, with its settings from the development CDN.</summary>
public sealed class ExternalHostShellTests : IAsyncLifetime
{
    /// <summary>
    /// Serves as the file's path under the CDN root and as the end of the URL expected in the log;
    /// its store01 must equal the channel sent in the profile message.
    /// </summary>
    private const string ChannelSettings = "starsea/official/desktop/Linux/1/gamesetting_store01.json";
    private readonly string m_Folder = Directory.CreateTempSubdirectory("external-host-").FullName;
    private DevCdnServer m_Cdn = null!;

    public async Task InitializeAsync()
    {
        var tree = Path.Combine(m_Folder, "cdn");
        // The replacement is by exact text, spacing included; if the packaged file is formatted
        // differently, the label stays unchanged without an error here.
        var settings = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "gamesetting.json")).Replace("\"resVersionLabel\": \"0\"", "\"resVersionLabel\": \"5\"");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(tree, ChannelSettings))!);
        File.WriteAllText(Path.Combine(tree, ChannelSettings), settings);
        m_Cdn = new DevCdnServer(new DevCdnServerOptions { RootFolder = tree, ReportsFolder = Path.Combine(m_Folder, "reports") });
        await m_Cdn.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since it serves from the folder deleted next.
        await m_Cdn.DisposeAsync();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public async Task The_host_names_the_channel_and_its_messages_reach_the_bridge_without_credentials_in_the_log()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var output = new ConcurrentQueue<string>();
        using var shell = StartShell(output, "--headless", "--frames", "600", "--host", $"tcp:127.0.0.1:{port}",
            "--setting", "cdnUrl=" + m_Cdn.BaseUrl, "--setting", "popUpdateAssetsTips=false", "--data-dir", Path.Combine(m_Folder, "data"));
        try
        {
            using var host = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var stream = host.GetStream();
            await Send(stream, """{"type":"profile","channel":"store01"}""");
            Assert.True(await Until(() => output.Contains("InitializeGameSetting Success")), string.Join('\n', output));

            await Send(stream, """{"type":"message","method":"OnPaySuccess","payload":"order A-17"}""");
            await Send(stream, """{"type":"message","method":"OnLoginSuccess","payload":"secret-token"}""");
            // Contains on the queue compares whole lines, so this line must end at the colon, with
            // no payload after it.
            Assert.True(await Until(() => output.Contains("SDK Message - OnLoginSuccess:")), string.Join('\n', output));

            Assert.Contains($"InitializeGameSetting URL: {m_Cdn.BaseUrl}/{ChannelSettings}", output);
            Assert.Contains("SDK Message - OnPaySuccess: order A-17", output);
            Assert.DoesNotContain(output, line => line.Contains("secret-token", StringComparison.Ordinal));
        }
        finally
        {
            // Disposing a Process object does not end the process, so a shell still running is
            // killed here, also when an assertion failed.
            if (!shell.HasExited)
            {
                shell.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public async Task A_host_address_that_is_not_loopback_stops_the_start()
    {
        var output = new ConcurrentQueue<string>();
        using var shell = StartShell(output, "--headless", "--frames", "1", "--host", "tcp:10.1.2.3:7800");

        // With redirected output, this wait also covers reading both streams to their end, so the
        // queue is complete for the assertion below.
        await shell.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, shell.ExitCode);
        Assert.Contains("--host: refused address '10.1.2.3:7800', only loopback hosts are allowed.", output);
    }

    private static Process StartShell(ConcurrentQueue<string> output, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shell.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;

        void Collect(string? line)
        {
            // A null line marks the end of a stream.
            if (line != null)
            {
                output.Enqueue(line);
            }
        }
    }

    private static async Task Send(NetworkStream stream, string line) => await stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"));

    private static async Task<bool> Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(20);
        }

        // One last look, for a condition that came true during the final delay.
        return condition();
    }
}
