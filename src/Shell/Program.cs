using Shell;

return ShellOptions.CreateCommand(Boot.Run).Parse(args).Invoke();
