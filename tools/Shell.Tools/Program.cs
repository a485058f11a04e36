/*
 * Builds the root command from the groups' own factories and passes it with the process arguments
 * to the shared runner, whose result becomes the exit code.
 */
using System.CommandLine;
using Shell.CommandLine;
using Shell.Tools.Audio;
using Shell.Tools.Content;
using Shell.Tools.Keys;
using Shell.Tools.Release;
using Shell.Tools.Serve;

namespace Shell.Tools;

internal static class Program
{
    private static Task<int> Main(string[] args) => CommandLineSupport.RunAsync(CreateRoot(), args);

    /// <summary>
    /// Returns a new tree per call; a group left out of this initializer cannot be reached from the
    /// command line.
    /// </summary>
    internal static RootCommand CreateRoot() => new("Shell tools: content build, releases, development CDN server, signing keys, audio rendering.")
    {
        AudioCommand.Create(),
        ContentCommand.Create(),
        KeysCommand.Create(),
        ReleaseCommand.Create(),
        ServeCommand.Create(),
    };
}
