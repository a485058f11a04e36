using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Shell.CommandLine;

/// <summary>
/// What the shell's and the tools' command lines share: a mistake on the command line is one line on standard error
/// and exit code 1 (no help text after it, no stack trace), and whole-number options say which token was wrong.
/// </summary>
public static class CommandLineSupport
{
    public const int MistakeExitCode = 1;

    public static int Run(RootCommand root, IReadOnlyList<string> args, InvocationConfiguration? invocation = null)
    {
        var parsed = root.Parse(args);
        return Mistake(parsed) ?? parsed.Invoke(invocation);
    }

    public static Task<int> RunAsync(RootCommand root, IReadOnlyList<string> args)
    {
        var parsed = root.Parse(args);
        return Mistake(parsed) is { } exitCode ? Task.FromResult(exitCode) : parsed.InvokeAsync();
    }

    /// <summary>A whole-number option from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> WholeNumber(string name, string description, int defaultValue, int min, int max = int.MaxValue, params string[] aliases) => new(name, aliases)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result => Parse(result, name, min, max) ?? defaultValue,
    };

    /// <summary>A whole-number option from <paramref name="min"/> to <paramref name="max"/> that may be left out (no default shown in help).</summary>
    public static Option<int?> OptionalWholeNumber(string name, string description, int min = int.MinValue, int max = int.MaxValue) => new(name)
    {
        Description = description,
        CustomParser = result => Parse(result, name, min, max),
    };

    private static int? Mistake(ParseResult parsed)
    {
        if (parsed.Action is not ParseErrorAction)
        {
            return null;
        }

        // A mistyped command also leaves its parent without one; the word that was not understood is the clearer line.
        Console.Error.WriteLine(parsed.UnmatchedTokens.Count > 0 ? $"Unrecognized command or argument '{parsed.UnmatchedTokens[0]}'." : parsed.Errors[0].Message);
        return MistakeExitCode;
    }

    private static int? Parse(ArgumentResult result, string name, int min, int max)
    {
        if (result.Tokens.Count == 0)
        {
            return null;
        }

        if (WholeNumbers.Problem(name, result.Tokens[0].Value, min, max, out var value) is { } problem)
        {
            result.AddError(problem);
            return null;
        }

        return value;
    }
}
