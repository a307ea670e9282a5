using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;

namespace Dashfire.Relay.Server;

/// <summary>Sets a whole-number limit of <see cref="ServerOptions"/> from its --kebab-case option, within its [Range].</summary>
internal static class ServerOptionNames
{
    public static string Kebab(string property) =>
        "--" + string.Concat(property.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "-" : "") + char.ToLowerInvariant(c) : c.ToString()));

    /// <summary>Null when set; otherwise why not (unknown option, not a number, out of range).</summary>
    public static string? TrySet(ServerOptions options, string option, string value)
    {
        var property = typeof(ServerOptions).GetProperties().FirstOrDefault(p =>
            p.PropertyType == typeof(int) && p.GetCustomAttribute<RangeAttribute>() is not null && Kebab(p.Name) == option);
        if (property is null) return $"unknown option {option}";
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return $"{option} needs a whole number, not '{value}'";
        if (property.GetCustomAttribute<RangeAttribute>() is { } range && !range.IsValid(n)) return $"{option} must be {range.Minimum} to {range.Maximum}";
        property.SetValue(options, n);
        return null;
    }
}
