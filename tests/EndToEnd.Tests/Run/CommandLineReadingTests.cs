/*
 * Compares two readers of the same arguments: ShellCommandLine.TryRead, and the System.CommandLine
 * command run through ReadBySystemCommandLine. For ordinary lines TryRead must return options
 * equal to the library's. For the other spellings it must return null, and the library's result
 * must equal what TryRead gives for the plain line beside it.
 */
using Shell;
using Shell.CommandLine;

namespace EndToEnd.Tests.Run;

/// <summary>
/// The shell reads an ordinary command line itself and leaves the rest to System.CommandLine: both must give the
/// same options, and every other spelling System.CommandLine takes must mean what the plain one means.
/// </summary>
public sealed class CommandLineReadingTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cli-reading-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>
    /// An option added to the shell needs a line here, or a difference between the two readers
    /// stays unseen. The lines mix the separators space, = and :, repeat some options, and include
    /// the empty line, which Split turns into no arguments.
    /// </summary>
    public static TheoryData<string> OrdinaryLines =>
    [
        "",
        "--headless --frames 1 --data-dir data",
        "--frames 0 --width 800 --height=600 --title:Demo --setting cdnUrl=http://127.0.0.1:8600 --setting appVersionCode=3",
        "--scene scenes/a.json --font f.ttf --screenshot out.png --screenshot-frame 3 --screenshot-after Launch --packaged-dir aa/",
        "--host none --crash-endpoint https://reports.example/42 --crash-app-id app --safe-area 0,0,88,68",
        "--host=tcp:127.0.0.1:7800 --frames +3",
        "--diagnostics",
        "--diagnostics --headless",
        "--diagnostics Network --headless",
        "--headless --diagnostics=Network",
        "--dev-cdn none --dev-cdn-fault /**/*.bundle:delay=10 --dev-cdn-fault /a:status=500 --dev-cdn-origins 2",
        "--dev-cdn content --setting:resVersionLabel=7",
    ];

    [Theory]
    [MemberData(nameof(OrdinaryLines))]
    public void AnOrdinaryLineIsReadWithoutSystemCommandLineAsItReadsIt(string line)
    {
        var args = Split(line);

        var read = ShellCommandLine.TryRead(args);

        Assert.NotNull(read);
        // Compares member by member, as the two readers return separate objects; strict also
        // refuses members that one side has and the other lacks.
        Assert.Equivalent(ReadBySystemCommandLine(args), read, strict: true);
    }

    public static TheoryData<string, string> OtherSpellings => new()
    {
        { "--headless true", "--headless" },
        { "--headless false --frames 2", "--frames 2" },
        { "--headless --headless", "--headless" },
        { "--headless:true --width=800", "--headless --width 800" },
        { "@{root}/args.rsp --title T", "--width 800 --headless --title T" },
        { "--setting resVersionLabel=7 -- ", "--setting resVersionLabel=7" },
    };

    [Theory]
    [MemberData(nameof(OtherSpellings))]
    public void EveryOtherSpellingIsLeftToSystemCommandLineAndMeansThePlainOne(string line, string plain)
    {
        // Written for each row, though only the one with @{root}/args.rsp reads it: that line must
        // mean "--width 800 --headless --title T".
        File.WriteAllText(Path.Combine(m_Root, "args.rsp"), "--width 800\n--headless\n");
        var args = Split(line.Replace("{root}", m_Root));

        var read = ShellCommandLine.TryRead(args);

        // Null is how TryRead says that it leaves the line to the library.
        Assert.Null(read);
        Assert.Equivalent(ShellCommandLine.TryRead(Split(plain)), ReadBySystemCommandLine(args), strict: true);
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static ShellOptions ReadBySystemCommandLine(string[] args)
    {
        // Stays null if the command ends without calling the handler, for instance on a parse
        // error, and then the assertions below fail.
        ShellOptions? read = null;
        var exitCode = CommandLineSupport.Run(ShellCommandLine.CreateCommand(options =>
        {
            read = options;
            return 0;
        }), args);

        Assert.Equal(0, exitCode);
        return Assert.IsType<ShellOptions>(read);
    }
}
