using System.CommandLine;

var root = new RootCommand("Shell tools: content build, development CDN server, signing keys.");
return root.Parse(args).Invoke();
