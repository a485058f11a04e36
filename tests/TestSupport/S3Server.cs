/*
 * Runs a local S3 store as a child process for a test. Start gets the command from Install, picks
 * a port, launches the process and returns only once ServerProcess sees the port accept a
 * connection, so a caller can use Endpoint and Bucket at once. Install shares one copy per
 * repository and holds a lock file while npm runs. The caller owns the instance and must dispose
 * it to end the process; the data folder is left in place.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// An S3-compatible store on a free loopback port: the npm package s3rver run by node, with one bucket and its data
/// in a folder of the test's. The package is installed into the repository's .ci folder on first use.
/// </summary>
public sealed class S3Server : IAsyncDisposable
{
    /// <summary>
    /// Read only when npm runs: a command already present in .ci is used whatever its version.
    /// </summary>
    public const string Version = "3.7.1";

    /// <summary>The credentials s3rver accepts.</summary>
    public const string AccessKey = "S3RVER";

    public const string SecretKey = "S3RVER";

    private readonly Process m_Process;

    private S3Server(Process process, int port, string bucket)
    {
        m_Process = process;
        Endpoint = $"http://127.0.0.1:{port}";
        Bucket = bucket;
    }

    public string Endpoint { get; }

    public string Bucket { get; }

    public static S3Server Start(string dataFolder, string bucket)
    {
        var binary = Install();
        Directory.CreateDirectory(dataFolder);
        var port = FreePort();
        var start = new ProcessStartInfo(binary, ["-d", dataFolder, "-a", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--silent", "--configure-bucket", bucket])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var server = new S3Server(Process.Start(start)!, port, bucket);
        ServerProcess.WaitUntilListening(server.m_Process, "s3rver", port, TimeSpan.FromSeconds(20));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Kill is only for a process still running. The whole tree goes, so that no child keeps
        // the port or the data folder, and the wait comes before Dispose because the Process
        // object is needed for it.
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
        }

        await m_Process.WaitForExitAsync();
        m_Process.Dispose();
    }

    /// <summary>The s3rver command, installed with npm when it is not there yet; one installer at a time across test processes.</summary>
    private static string Install()
    {
        var folder = Path.Combine(RepositoryRoot(), ".ci");
        var binary = Path.Combine(folder, "node_modules", ".bin", "s3rver");
        if (File.Exists(binary))
        {
            return binary;
        }

        using var gate = OpenExclusive(Path.Combine(folder, "s3rver-install.lock"));
        // Checked again under the lock: another test process may have finished the install while
        // this one waited.
        if (!File.Exists(binary))
        {
            var npm = Process.Start(new ProcessStartInfo("npm", ["install", "--prefix", folder, "--no-save", "--no-audit", "--no-fund", $"s3rver@{Version}"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // Both pipes are drained at the same time; if error output were left unread, npm could
            // block on a full pipe and never close its standard output.
            var errors = npm.StandardError.ReadToEndAsync();
            npm.StandardOutput.ReadToEnd();
            Assert.True(npm.WaitForExit(TimeSpan.FromMinutes(3)), "npm install s3rver did not finish within 3 minutes.");
            Assert.True(npm.ExitCode == 0 && File.Exists(binary), $"npm install s3rver@{Version} failed (node and npm are needed): {errors.Result}");
        }

        return binary;
    }

    /// <summary>
    /// The open file is the lock, released when the caller disposes it. Attempts 0 to 1799 each
    /// sleep 100 ms after a failure, about 180 seconds in all; the next IOException reaches the
    /// caller.
    /// </summary>
    private static FileStream OpenExclusive(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 1800)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest one holding Shell.slnx, and throws once
    /// there is no parent left.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
        {
            folder = folder.Parent ?? throw new InvalidOperationException("The tests run outside the repository.");
        }

        return folder.FullName;
    }

    internal static int FreePort()
    {
        // Port 0 lets the system choose; the listener is closed on return so that the server can
        // bind the number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
