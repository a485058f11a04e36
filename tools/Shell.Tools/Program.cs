using System.CommandLine;
using Shell.Tools.Content;
using Shell.Tools.Keys;
using Shell.Tools.Serve;

var root = new RootCommand("Shell tools: content build, development CDN server, signing keys.")
{
    ContentCommand.Create(),
    KeysCommand.Create(),
    ServeCommand.Create(),
};
return await root.Parse(args).InvokeAsync();
