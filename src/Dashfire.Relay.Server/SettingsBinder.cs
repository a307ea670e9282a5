using System.ComponentModel.DataAnnotations;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Dashfire.Relay.Server;

/// <summary>
/// Fills an options object from layered configuration, property by property, with no code per
/// setting: each public read-write property of a simple type is one setting, spelt MaxRooms in
/// a JSON file, --max-rooms on the command line and DASHFIRE_RELAY_MAX_ROOMS in the environment.
/// A [Range] on the property is checked, and every problem names the setting and its source.
/// </summary>
internal static partial class SettingsBinder
{
    public const string EnvironmentPrefix = "DASHFIRE_RELAY_";

    /// <summary>The settings of an options type, in declaration order.</summary>
    public static IEnumerable<PropertyInfo> Settings([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type type)
        => type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetSetMethod() is not null && IsSimple(p.PropertyType))
            .OrderBy(p => p.MetadataToken);

    public static string OptionName(PropertyInfo p) => "--" + Kebab(p.Name);
    public static string EnvironmentName(PropertyInfo p) => EnvironmentPrefix + Kebab(p.Name).Replace('-', '_').ToUpperInvariant();

    /// <summary>MaxRooms → max-rooms, StreamHoldMs → stream-hold-ms.</summary>
    public static string Kebab(string name) => Words().Replace(name, "-$1").ToLowerInvariant();

    /// <summary>
    /// Sets each property from the last source that names it (sources added later win) and
    /// returns what was wrong: values that do not convert, values out of range, unknown keys.
    /// </summary>
    public static List<string> Bind(object target, IConfigurationRoot config, Func<IConfigurationProvider, string> sourceName, Dictionary<string, string>? origins = null)
    {
        var problems = new List<string>();
        foreach (var p in Settings(target.GetType()))
        {
            if (Find(config, p) is not var (text, provider)) continue;
            var source = sourceName(provider);
            if (!TryConvert(text, p.PropertyType, out var value)) { problems.Add($"{Describe(p)} from {source}: '{text}' is not {Kind(p.PropertyType)}"); continue; }
            var range = p.GetCustomAttribute<RangeAttribute>();
            if (range is not null && !range.IsValid(value)) { problems.Add($"{Describe(p)} from {source}: {text} is outside {range.Minimum} to {range.Maximum}"); continue; }
            p.SetValue(target, value);
            if (origins is not null) origins[p.Name] = source;
        }
        return problems;
    }

    /// <summary>Keys a source names that no setting of the options types has: almost always a typo.</summary>
    public static IEnumerable<string> UnknownKeys(IConfigurationProvider provider, IEnumerable<Type> types)
    {
        var known = types.SelectMany(t => Settings(t)).SelectMany(Spellings).ToHashSet(StringComparer.OrdinalIgnoreCase);
        return provider.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase).Where(k => !known.Contains(k));
    }

    private static (string Text, IConfigurationProvider Provider)? Find(IConfigurationRoot config, PropertyInfo p)
    {
        foreach (var provider in config.Providers.Reverse())
            foreach (var key in Spellings(p))
                if (provider.TryGet(key, out var text) && text is not null) return (text, provider);
        return null;
    }

    /// <summary>MaxRooms in files, max-rooms from the command line, MAX_ROOMS from the environment (prefix removed).</summary>
    private static IEnumerable<string> Spellings(PropertyInfo p) => [p.Name, Kebab(p.Name), Kebab(p.Name).Replace('-', '_')];

    private static string Describe(PropertyInfo p) => $"{p.Name} ({OptionName(p)}, {EnvironmentName(p)})";

    private static bool IsSimple(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(long) || t == typeof(double) || t == typeof(bool) || t.IsEnum;

    private static string Kind(Type t) => t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t)) : t == typeof(bool) ? "true or false" : t == typeof(double) ? "a number" : "a whole number";

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var s = text.Trim();
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (type == typeof(long) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) { value = l; return true; }
        if (type == typeof(double) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) { value = d; return true; }
        if (type == typeof(bool) && bool.TryParse(s, out var b)) { value = b; return true; }
        if (type.IsEnum && !s.Any(char.IsDigit) && Enum.TryParse(type, s, ignoreCase: true, out var e)) { value = e; return true; }
        return false;
    }

    [GeneratedRegex("(?<=[a-z0-9])([A-Z])")]
    private static partial Regex Words();
}
