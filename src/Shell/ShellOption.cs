namespace Shell;

/// <summary>What may follow an option's name and what its text is read as.</summary>
internal enum ShellOptionKind
{
    /// <summary>Nothing (System.CommandLine also takes true or false after it).</summary>
    Flag,
    Text,
    WholeNumber,
    /// <summary>A file's path, read as the full path.</summary>
    File,
    /// <summary>A folder's path, read as the full path.</summary>
    Directory,
    /// <summary>Text, once per occurrence of the option.</summary>
    Repeatable,
    /// <summary>Text or nothing, read as "".</summary>
    OptionalText,
}

/// <summary>
/// One option of the shell's command line, from which both readers of it are made: the shell's own for ordinary
/// command lines and System.CommandLine's for everything else (help, version, response files and every mistake).
/// </summary>
/// <param name="Set">Puts a value's text (after <see cref="Read"/>) into the options.</param>
internal sealed record ShellOption(string Name, string Description, ShellOptionKind Kind, Action<ShellOptions, string> Set)
{
    /// <summary>The text the option has when it is not given; help shows it.</summary>
    public Func<string>? Default { get; init; }

    /// <summary>Why a value cannot be taken, in one line; null when it can.</summary>
    public Func<string, string?>? Problem { get; init; }

    public int Min { get; init; } = int.MinValue;

    public int Max { get; init; } = int.MaxValue;

    /// <summary>The value's name in help, when not the option's own.</summary>
    public string? HelpName { get; init; }

    /// <summary>Puts a value's text into the options: paths become full paths, a flag's text is true or false.</summary>
    public void Read(ShellOptions options, string text) =>
        Set(options, Kind is ShellOptionKind.File or ShellOptionKind.Directory ? Path.GetFullPath(text) : text);
}
