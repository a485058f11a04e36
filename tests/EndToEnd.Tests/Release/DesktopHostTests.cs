/*
 * Wraps a development host built from JSON in a DesktopHost that has no installed release, then
 * makes calls on the wrapper. The log sink shows the warning, and the inner host's recorded calls
 * show what was handed on.
 */
using Engine;
using Launcher.Launch;
using Platform.Host;
using Shell.Releases;
using TestSupport;

namespace EndToEnd.Tests.Release;

/// <summary>The desktop host of a client that was not installed from a release package: it says why it cannot install and passes everything on.</summary>
public sealed class DesktopHostTests : IDisposable
{
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly MemoryLogSink m_Log = new();

    public DesktopHostTests() => Log.SetSinks(m_Log);

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void AClientNotInstalledFromAPackageSaysWhyItCannotInstallAndHandsThePackageToItsHost()
    {
        var named = DevelopmentHost.FromJson("""{"channel":"store01"}""");
        var host = new DesktopHost(named, installed: null, "was not installed from a release package (a development run)", guard: null, restartArgs: []);

        host.Call(AppHostCalls.InstallPackage, "/data/12/Demo_12.apk");

        Assert.Contains(m_Log.Lines, line => line.Type == LogType.Warning && line.Message == "Shell : cannot install /data/12/Demo_12.apk: this client was not installed from a release package (a development run).");
        Assert.Equal([new HostCall(AppHostCalls.InstallPackage, ["/data/12/Demo_12.apk"])], named.Calls, new HostCallComparer());
        Assert.Null(host.CallString(AppHostCalls.CanInstallDelta));
        // The channel is known only to the JSON of the inner host, so this value shows that the
        // question reached it.
        Assert.Equal("store01", host.CallString("getChannel"));
        Assert.Same(named, host.Inner);
    }

    private sealed class HostCallComparer : IEqualityComparer<HostCall>
    {
        /// <summary>
        /// Arguments are compared in order and by content, so a separately built list with the same
        /// strings matches.
        /// </summary>
        public bool Equals(HostCall? x, HostCall? y) => x!.Method == y!.Method && x.Args.SequenceEqual(y.Args);

        /// <summary>
        /// Equal calls have equal methods, so hashing the method alone agrees with Equals; calls
        /// differing only in arguments merely collide.
        /// </summary>
        public int GetHashCode(HostCall call) => call.Method.GetHashCode(StringComparison.Ordinal);
    }
}
