using Platform.Host;

namespace Shell;

internal enum HostKind
{
    None,

    /// <summary>A development host: scripted answers from a file.</summary>
    File,

    /// <summary>An external host process on a loopback address.</summary>
    External,
}

/// <summary>The host the command line names: none, dev:FILE or tcp:ADDRESS.</summary>
/// <param name="Target">The development host's file as a full path, or the external host's address.</param>
internal readonly record struct HostChoice(HostKind Kind, string Target)
{
    private const string FilePrefix = "dev:";
    private const string ExternalPrefix = "tcp:";

    public static HostChoice None => new(HostKind.None, "");

    public static HostChoice DevelopmentFile(string path) => new(HostKind.File, Path.GetFullPath(path));

    /// <summary>Reads --host's text; null, with one line saying why, when it names no host the shell can use.</summary>
    public static HostChoice? Parse(string text, out string? problem)
    {
        problem = null;
        if (text == "none")
        {
            return None;
        }

        if (text.StartsWith(FilePrefix, StringComparison.Ordinal))
        {
            if (text.Length > FilePrefix.Length)
            {
                return DevelopmentFile(text[FilePrefix.Length..]);
            }

            problem = "--host dev:FILE needs the development host file.";
            return null;
        }

        if (text.StartsWith(ExternalPrefix, StringComparison.Ordinal))
        {
            var address = text[ExternalPrefix.Length..];
            if (ExternalHost.CheckAddress(address, out _) is { } wrong)
            {
                problem = "--host: " + wrong;
                return null;
            }

            return new HostChoice(HostKind.External, address);
        }

        problem = $"--host '{text}' is not none, dev:FILE or tcp:ADDRESS.";
        return null;
    }
}
