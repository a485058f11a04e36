using Shell;
using Shell.Tools;

return CommandLineSupport.Run(ShellOptions.CreateCommand(Boot.Run), args);
