using Shell;
using Shell.Releases;

// The package manager's install and update steps start the client with their own arguments and end here.
InstalledRelease.RunHooks();
return ShellCommandLine.Run(args, ShellRun.Run);
