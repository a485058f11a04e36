using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Runtime.CompilerServices;
using Shell.CommandLine;

namespace Shell;

/// <summary>
/// Reads the command line into <see cref="ShellOptions"/> by their table. An ordinary command line is read here:
/// System.CommandLine's types cost more than 10 ms to set up before the window could open, and they are not touched.
/// Anything else (help, version, a response file, another spelling of an option, a value a check refuses) goes to
/// System.CommandLine, which reads it into the same options or says in one line what is wrong.
/// </summary>
internal static class ShellCommandLine
{
    public static int Run(string[] args, Func<ShellOptions, int> run)
    {
        try
        {
            return TryRead(args) is { } options ? run(options) : RunCommand(args, run);
        }
        catch (OperationCanceledException)
        {
            return 1;
        }
        catch (Exception exception)
        {
            // What System.CommandLine's own handler printed when it ran every start, so a fault reads as it did.
            Console.ResetColor();
            Console.ForegroundColor = ConsoleColor.Red;
            Console.Error.WriteLine("Unhandled exception: " + exception);
            Console.ResetColor();
            return 1;
        }
    }

    /// <summary>
    /// The options of a plainly well-formed command line (each option once unless repeatable, its value after it or
    /// after = or :) whose values every check takes; null when System.CommandLine is to read it.
    /// </summary>
    public static ShellOptions? TryRead(IReadOnlyList<string> args)
    {
        var options = ShellOptions.WithDefaults();
        var all = ShellOptions.All;
        Span<bool> given = stackalloc bool[all.Length];
        for (var i = 0; i < args.Count; i++)
        {
            var at = Find(args[i], out var inline);
            if (at < 0 || (given[at] && all[at].Kind != ShellOptionKind.Repeatable))
            {
                return null;
            }

            given[at] = true;
            var option = all[at];
            var text = option.Kind switch
            {
                ShellOptionKind.Flag => inline == null ? "true" : null,
                _ when inline != null => Takes(option, inline) ? inline : null,
                ShellOptionKind.OptionalText when i + 1 == args.Count || Find(args[i + 1], out _) >= 0 => "",
                _ => i + 1 < args.Count && Takes(option, args[i + 1]) ? args[++i] : null,
            };
            if (text == null)
            {
                return null;
            }

            option.Read(options, text);
        }

        return options;
    }

    /// <summary>Apart from <see cref="Run"/>, so System.CommandLine's assembly is loaded only when this runs.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunCommand(string[] args, Func<ShellOptions, int> run) =>
        CommandLineSupport.Run(CreateCommand(run), args, new InvocationConfiguration { EnableDefaultExceptionHandler = false });

    /// <summary>The root command with every option; <paramref name="run"/> gets the options read and returns the exit code.</summary>
    public static RootCommand CreateCommand(Func<ShellOptions, int> run)
    {
        var command = new RootCommand("Game client shell: boots the engine and opens the start scene.");
        var made = new List<(ShellOption Option, Option Symbol)>();
        foreach (var option in ShellOptions.All)
        {
            var symbol = Make(option);
            command.Options.Add(symbol);
            made.Add((option, symbol));
        }

        command.SetAction(parsed => run(Read(parsed, made)));
        return command;
    }

    /// <summary>The index of the option a token names, alone or with its value after = or : (<paramref name="inline"/>); -1 for none.</summary>
    private static int Find(string token, out string? inline)
    {
        inline = null;
        if (!token.StartsWith("--", StringComparison.Ordinal))
        {
            return -1;
        }

        var split = token.AsSpan(2).IndexOfAny(':', '=') is var at and >= 0 ? at + 2 : token.Length;
        var name = token.AsSpan(0, split);
        var all = ShellOptions.All;
        for (var i = 0; i < all.Length; i++)
        {
            if (name.SequenceEqual(all[i].Name))
            {
                inline = split < token.Length ? token[(split + 1)..] : null;
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Whether a value is plainly one that System.CommandLine would read as it is and take: not empty, not like an
    /// option, a response file or a directive, and accepted by the option's checks.
    /// </summary>
    private static bool Takes(ShellOption option, string value) =>
        value.Length > 0 && value[0] is not ('-' or '@' or '[')
        && (option.Kind != ShellOptionKind.WholeNumber || WholeNumbers.Problem(option.Name, value, option.Min, option.Max, out _) == null)
        && option.Problem?.Invoke(value) == null;

    private static Option Make(ShellOption option)
    {
        Option symbol = option.Kind switch
        {
            ShellOptionKind.Flag => new Option<bool>(option.Name),
            ShellOptionKind.WholeNumber when option.Default is { } text => CommandLineSupport.WholeNumber(
                option.Name, option.Description, int.Parse(text(), CultureInfo.InvariantCulture), option.Min, option.Max),
            ShellOptionKind.WholeNumber => CommandLineSupport.OptionalWholeNumber(option.Name, option.Description, option.Min, option.Max),
            ShellOptionKind.File => new Option<FileInfo?>(option.Name),
            ShellOptionKind.Directory => new Option<DirectoryInfo?>(option.Name),
            ShellOptionKind.Repeatable => new Option<string[]>(option.Name) { AllowMultipleArgumentsPerToken = false },
            ShellOptionKind.OptionalText => new Option<string?>(option.Name) { Arity = ArgumentArity.ZeroOrOne },
            _ when option.Default is { } text => new Option<string>(option.Name) { DefaultValueFactory = _ => text() },
            _ => new Option<string?>(option.Name),
        };
        symbol.Description = option.Description;
        symbol.HelpName = option.HelpName;
        if (option.Problem is { } problem)
        {
            symbol.Validators.Add(result =>
            {
                foreach (var token in option.Kind == ShellOptionKind.Repeatable ? result.Tokens : result.Tokens.Take(1))
                {
                    if (problem(token.Value) is { } line)
                    {
                        result.AddError(line);
                    }
                }
            });
        }

        return symbol;
    }

    /// <summary>The options as System.CommandLine read them: each given option's tokens, through the same table.</summary>
    private static ShellOptions Read(ParseResult parsed, IEnumerable<(ShellOption Option, Option Symbol)> made)
    {
        var options = ShellOptions.WithDefaults();
        foreach (var (option, symbol) in made)
        {
            if (parsed.GetResult(symbol) is not { Implicit: false } result)
            {
                continue;
            }

            if (result.Tokens.Count == 0)
            {
                option.Read(options, option.Kind == ShellOptionKind.Flag ? "true" : "");
            }

            foreach (var token in result.Tokens)
            {
                option.Read(options, token.Value);
            }
        }

        return options;
    }
}
