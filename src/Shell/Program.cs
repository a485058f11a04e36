using Shell;
using Shell.CommandLine;

return CommandLineSupport.Run(ShellOptions.CreateCommand(Boot.Run), args);
