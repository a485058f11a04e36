/*
 * Starts the shell or its tools as a child process with one mistaken command line per case, then
 * compares the exit code and the whole list of output lines with what the case expects. The
 * constructor lays out what the cases refer to: a content folder, unsuitable key files and a port
 * kept occupied while the test object lives. Because the rows are static, they carry the
 * placeholders {root} and {busy}, which Fill replaces in the command line and the expected line
 * alike. The last test covers the other side: a number given to a text setting is accepted and the
 * demo starts.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace EndToEnd.Tests.Run;

/// <summary>Every mistake on the command line of the shell or of its tools: one clear line, a non-zero exit code, never a stack trace.</summary>
public sealed class CommandLineMistakeTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cli-mistakes-").FullName;
    /// <summary>
    /// Port 0 lets the system pick a free port; the number exists only once the listener has
    /// started, and Fill reads it then.
    /// </summary>
    private readonly TcpListener m_Busy = new(IPAddress.Loopback, 0);

    public CommandLineMistakeTests()
    {
        m_Busy.Start();
        var content = Directory.CreateDirectory(Path.Combine(m_Root, "content")).FullName;
        File.WriteAllText(Path.Combine(content, "a.txt"), "a");
        File.WriteAllText(Path.Combine(content, "content.json"), """{"groups":[{"name":"g","location":"remote","assets":[{"file":"a.txt","labels":["l"]}]}]}""");
        // Each key file misses a usable signing key in its own way: the right curve but only the
        // public half, a private key on the wrong curve, and text that is no PEM at all.
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        File.WriteAllText(Path.Combine(m_Root, "public.pem"), p256.ExportSubjectPublicKeyInfoPem());
        File.WriteAllText(Path.Combine(m_Root, "p384.pem"), p384.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(m_Root, "notes.pem"), "not a key");
    }

    public void Dispose()
    {
        // The port stays taken until here. xunit makes a new instance for each case, so every case
        // has its own folder and its own busy port.
        m_Busy.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// A plain constant, not an interpolated string: {root} stays in it literally until Fill
    /// replaces it. It leaves out --version-code, which each case appends with a good or a bad
    /// value.
    /// </summary>
    private const string Build = "content build {root}/content --cdn {root}/cdn --packaged {root}/aa --remote-path game/cn/mobile/Android/1";
    /// <summary>
    /// Starts with the colon because it is joined directly to the end of the expected message.
    /// </summary>
    private const string KeyHint = ": give the P-256 private key that keys generate writes (catalog_signing_key.pem).";

    /// <summary>
    /// Each row is program, command line, expected line. MemberData reads a static member, which
    /// cannot see the instance's folder or port, hence the placeholders.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "Shell.dll", "--frames abc", "--frames takes a whole number, not 'abc'." },
        { "Shell.dll", "--width 0", "--width must be 1 or more." },
        { "Shell.dll", "--setting appVersionCode=abc", "--setting 'appVersionCode=abc': appVersionCode takes a whole number." },
        { "Shell.dll", "--setting bogus=1", "--setting 'bogus=1' is not member=value for a member of gamesetting.json." },
        { "Shell.dll", "--setting cdnUrl=htp:/bad", "--setting 'cdnUrl=htp:/bad': cdnUrl takes an absolute http or https URL." },
        { "Shell.dll", "--host tcp:", "--host: address '' does not parse: give HOST:PORT with a port from 1 to 65535, e.g. 127.0.0.1:7800." },
        { "Shell.dll", "--host tcp:localhost:port", "--host: address 'localhost:port' does not parse: give HOST:PORT with a port from 1 to 65535, e.g. 127.0.0.1:7800." },
        { "Shell.dll", "--host tcp:10.1.2.3:7800", "--host: refused address '10.1.2.3:7800', only loopback hosts are allowed." },
        { "Shell.dll", "--host serial:1", "--host 'serial:1' is not none, dev:FILE or tcp:ADDRESS." },
        { "Shell.dll", "--crash-endpoint reports.example/42", "--crash-endpoint 'reports.example/42' is not an absolute http or https URL with the service's project path, e.g. https://reports.example/42." },
        { "Shell.dll", "--crash-endpoint https://reports.example", "--crash-endpoint 'https://reports.example' is not an absolute http or https URL with the service's project path, e.g. https://reports.example/42." },
        { "Shell.dll", "--safe-area 0,0,88", "--safe-area '0,0,88' is not four whole numbers of pixels, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68." },
        { "Shell.dll", "--safe-area 0,0,-4,68", "--safe-area '0,0,-4,68' is not four whole numbers of pixels, LEFT,RIGHT,TOP,BOTTOM, e.g. 0,0,88,68." },
        { "Shell.dll", "--no-such-option", "Unrecognized command or argument '--no-such-option'." },
        { "Shell.dll", "--dev-cdn ", "--dev-cdn needs a content source folder, or none." },
        { "Shell.dll", "--dev-cdn-fault /**/*.bundle", "--dev-cdn-fault Fault \"/**/*.bundle\" must read PATTERN:key=value,..." },
        { "Shell.dll", "--dev-cdn-fault /**/*.bundle:stal=100", "--dev-cdn-fault Unknown fault setting \"stal\" in \"/**/*.bundle:stal=100\"." },
        { "Shell.Tools.dll", "contnet build {root}/content", "Unrecognized command or argument 'contnet'." },
        { "Shell.Tools.dll", "keys generate --outt {root}/keys", "Unrecognized command or argument '--outt'." },
        { "Shell.Tools.dll", Build + " --version-code x", "--version-code takes a whole number, not 'x'." },
        { "Shell.Tools.dll", Build + " --version-code 1 --signing-key {root}/public.pem", "--signing-key {root}/public.pem is a public key" + KeyHint },
        { "Shell.Tools.dll", Build + " --version-code 1 --signing-key {root}/p384.pem", "--signing-key {root}/p384.pem is a key of curve ECDSA_P384, not P-256" + KeyHint },
        { "Shell.Tools.dll", Build + " --version-code 1 --signing-key {root}/notes.pem", "--signing-key {root}/notes.pem is not a PEM key file" + KeyHint },
        { "Shell.Tools.dll", "serve {root} --port 70000", "--port must be 0 to 65535." },
        { "Shell.Tools.dll", "serve {root} --port {busy}", "Port {busy} on 127.0.0.1 cannot be used (Address already in use): pick another --port, or 0 for a free one." },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task AMistakeIsOneClearLineAndExitCodeOne(string program, string commandLine, string line)
    {
        // Splits at every single space after filling, so a filled-in path must hold no space.
        // Empty parts are kept on purpose: "--dev-cdn " becomes "--dev-cdn" and an empty argument,
        // which is the mistake that row tests.
        var arguments = Fill(commandLine).Split(' ');
        if (program == "Shell.dll")
        {
            // Should the mistake go unnoticed, the run stays small: no window, no content server.
            string[] small = arguments.Contains("--dev-cdn") ? ["--headless"] : ["--headless", "--dev-cdn", "none"];
            // Contains compares whole arguments, so the --dev-cdn-fault rows still get "--dev-cdn
            // none"; only a row with --dev-cdn itself goes without, to keep the option from being
            // given twice.
            arguments = [.. arguments, .. small, "--data-dir", Path.Combine(m_Root, "data")];
        }

        using var process = ShellProcess.Start(window: false, arguments, program: program);
        var run = await process.WaitForExitAsync();

        Assert.Equal(1, run.ExitCode);
        // Compares the full list, so a second line, such as one of a stack trace, fails the case
        // just as a wrong message does.
        Assert.Equal([Fill(line)], run.Lines);
    }

    [Fact]
    public async Task ANumberGivenToATextSettingIsThatTextAndTheDemoStarts()
    {
        using var process = ShellProcess.Start(window: false, ["--headless", "--setting", "resVersionLabel=7", "--data-dir", Path.Combine(m_Root, "data")]);
        // Reaching this line shows that the setting was accepted and the launch went on; only then
        // is the process told to stop, and it must still exit with 0.
        await process.WaitForLineAsync(line => line == "InitializeContents Begin");
        process.Signal("TERM");
        var run = await process.WaitForExitAsync();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(run.Lines, line => line.StartsWith("[Error]", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal));
    }

    private string Fill(string text) => text.Replace("{root}", m_Root).Replace("{busy}", ((IPEndPoint)m_Busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
