using System.CommandLine;

namespace Zendra.Tools;

/// <summary>
/// How the programs report a bad command line: one line per error, the last one pointing at
/// --help, and exit status 2; never the help text dumped after it and never a .NET stack.
/// </summary>
internal static class CommandLineErrors
{
    public const int ExitUsage = 2;

    public const string UnknownOption = "unknown option ";

    private const string UnexpectedArgument = "unexpected argument ";

    /// <summary>Runs the parsed command, or writes its errors and returns <see cref="ExitUsage"/>.</summary>
    public static int Invoke(ParseResult result, string program, InvocationConfiguration? configuration = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        configuration ??= new InvocationConfiguration();
        return result.Errors.Count > 0 ? Write(result, program, configuration.Error) : result.Invoke(configuration);
    }

    /// <summary>The asynchronous form of <see cref="Invoke"/>.</summary>
    public static Task<int> InvokeAsync(ParseResult result, string program)
    {
        ArgumentNullException.ThrowIfNull(result);
        return result.Errors.Count > 0 ? Task.FromResult(Write(result, program, Console.Error)) : result.InvokeAsync();
    }

    /// <summary>The errors as the user reads them, without the program name.</summary>
    public static IReadOnlyList<string> Describe(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var lines = result.Errors.Select(e => Describe(e.Message)).Distinct(StringComparer.Ordinal).ToList();

        // An unknown option takes the place of the game argument, so the real game is left over
        // as an "unexpected argument": the unknown option is the error to fix.
        if (lines.Exists(l => l.StartsWith(UnknownOption, StringComparison.Ordinal)))
        {
            lines.RemoveAll(l => l.StartsWith(UnexpectedArgument, StringComparison.Ordinal));
        }

        return lines;
    }

    private static int Write(ParseResult result, string program, TextWriter error)
    {
        var lines = Describe(result);
        for (var i = 0; i < lines.Count; i++)
        {
            error.WriteLine(program + ": " + lines[i] + (i == lines.Count - 1 ? " (see --help)" : string.Empty));
        }

        return ExitUsage;
    }

    /// <summary>A word that looks like an option but is none is named as an unknown option, not as an argument.</summary>
    private static string Describe(string message)
    {
        const string unrecognized = "Unrecognized command or argument '";
        if (message.StartsWith(unrecognized, StringComparison.Ordinal))
        {
            var token = message[unrecognized.Length..].TrimEnd('.').TrimEnd('\'');
            return token.StartsWith('-') ? UnknownOption + token : UnexpectedArgument + "\"" + token + "\"";
        }

        return message.TrimEnd('.');
    }
}
