using Shell;
using Shell.Releases;

// The package manager's install and update steps start the client with their own arguments and end here.
var packageManager = InstalledRelease.RunHooks(args);
return ShellCommandLine.Run(args, options => ShellRun.Run(options, ShellServices.Create(packageManager)));
