/*
 * Passes the arguments and Boot.Run on and returns the exit code.
 */
using Shell;

return ShellCommandLine.Run(args, Boot.Run);
