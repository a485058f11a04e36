using System.CommandLine;
using Shell.Tools.Content;
using Shell.Tools.Keys;
using Shell.Tools.Serve;

namespace Shell.Tools;

internal static class Program
{
    private static Task<int> Main(string[] args) => CommandLineSupport.RunAsync(CreateRoot(), args);

    internal static RootCommand CreateRoot() => new("Shell tools: content build, development CDN server, signing keys.")
    {
        ContentCommand.Create(),
        KeysCommand.Create(),
        ServeCommand.Create(),
    };
}
