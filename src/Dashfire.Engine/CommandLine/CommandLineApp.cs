using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Dashfire.Engine;

/// <summary>
/// How every Dashfire executable reads its command line: System.CommandLine parses it, a bad
/// line (unknown option, missing or malformed value, failed check) prints what is wrong and the
/// usage to the error stream and exits 2, and --help prints the usage and exits 0.
/// </summary>
public static class CommandLineApp
{
    public const int UsageError = 2;

    // "@file" stays a plain word: no argument may quietly pull more options out of a file.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    public static int Run(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var result = root.Parse(args, Parsing);
        var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        // --help and --version win over the rest of the line, as users expect.
        if (result.Action is not ParseErrorAction && (result.Errors.Count == 0 || result.Action is HelpAction)) return result.Invoke(config);
        foreach (var e in result.Errors) error.WriteLine(Plain(e.Message));
        error.WriteLine();
        WriteUsage(result.CommandResult.Command, root, error);
        return UsageError;
    }

    /// <summary>The parser names the .NET type it wanted; a user wants to hear "a whole number".</summary>
    private static string Plain(string message) => message
        .Replace("as expected type 'System.Int32'", "as a whole number", StringComparison.Ordinal)
        .Replace("as expected type 'System.Nullable`1[System.Int32]'", "as a whole number", StringComparison.Ordinal)
        .Replace("as expected type 'System.Single'", "as a number", StringComparison.Ordinal)
        .Replace("as expected type 'System.Nullable`1[System.Single]'", "as a number", StringComparison.Ordinal);

    /// <summary>The help text of one command (the root or one of its subcommands).</summary>
    public static void WriteUsage(Command command, RootCommand root, TextWriter writer)
    {
        var path = new List<string>();
        for (var c = command; c is not null && c != root; c = c.Parents.OfType<Command>().FirstOrDefault()) path.Insert(0, c.Name);
        path.Add("--help");
        root.Parse(path, Parsing).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
    }

    /// <summary>Whether the option was typed on the line, rather than left to its default.</summary>
    public static bool WasGiven(this ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };
}
