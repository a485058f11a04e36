using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>What the tests' helpers share about a server they start as a process of their own.</summary>
public static class ServerProcess
{
    /// <summary>Returns once <paramref name="process"/> takes connections on <paramref name="port"/>; fails the test with its error output if it exits first.</summary>
    public static void WaitUntilListening(Process process, string name, int port, TimeSpan limit)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < limit)
        {
            // Its error output is read only once it has exited: while it runs, the read would wait for it to end.
            if (process.HasExited)
            {
                Assert.Fail($"{name} exited: " + process.StandardError.ReadToEnd());
            }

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

        Assert.Fail($"{name} did not start listening within {limit.TotalSeconds:0} s.");
    }
}
