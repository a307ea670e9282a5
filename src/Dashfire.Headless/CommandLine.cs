using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Dashfire.Headless;

/// <summary>
/// A parsed headless command line: typed values of the command's options, and, for commands
/// that look their options up by name, the typed text ("--name value" or a bare "--flag").
/// Unknown options never get here: the parser has refused the line already.
/// </summary>
public sealed class CommandLine(ParseResult result)
{
    /// <summary>The typed value of --NAME, or its default when it was not typed.</summary>
    public T? Value<T>(string name) => result.GetValue<T>("--" + name);

    public int Seed => result.GetValue<int>("--seed");

    /// <summary>The value typed after --NAME, or null when the option was not given.</summary>
    public string? Get(string name) => Given(name) is { Tokens.Count: > 0 } o ? o.Tokens[0].Value : null;

    /// <summary>Whether --NAME was typed.</summary>
    public bool Has(string name) => Given(name) is not null;

    public bool TryInt(string name, int fallback, out int value)
    {
        value = fallback;
        return Get(name) is not { } s || int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public bool TryFloat(string name, float fallback, out float value)
    {
        value = fallback;
        return Get(name) is not { } s || float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private OptionResult? Given(string name) => result.GetResult("--" + name) is OptionResult { Implicit: false } o ? o : null;
}
