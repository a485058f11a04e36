using System.CommandLine;
using Shell.Tools.Serve;

var root = new RootCommand("Shell tools: content build, development CDN server, signing keys.")
{
    ServeCommand.Create(),
};
return await root.Parse(args).InvokeAsync();
