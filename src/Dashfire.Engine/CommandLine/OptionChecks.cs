using System.CommandLine;
using System.CommandLine.Parsing;

namespace Dashfire.Engine;

/// <summary>
/// Checks that run while the command line is parsed, so a bad value stops the program before
/// it loads anything rather than after a whole run (a screenshot path whose folder is a file).
/// </summary>
public static class OptionChecks
{
    public static Option<T> Check<T>(this Option<T> option, Func<T, string?> problem)
    {
        option.Validators.Add(r =>
        {
            if (r.Implicit) return; // defaults are ours, and right
            T value;
            try { value = r.GetValueOrDefault<T>()!; }
            catch (InvalidOperationException) { return; } // a value of the wrong kind, which the parser reports itself
            if (problem(value) is { } p) r.AddError($"{option.Name}: {p}");
        });
        return option;
    }

    public static Option<int> Range(this Option<int> option, int min, int max = int.MaxValue)
        => option.Check(v => v < min || v > max ? (max == int.MaxValue ? $"takes a whole number from {min}" : $"takes a whole number from {min} to {max}") : null);

    public static Option<float> Positive(this Option<float> option)
        => option.Check(v => float.IsFinite(v) && v > 0 ? null : "takes a positive number");

    /// <summary>A file written during or after the run.</summary>
    public static Option<string> WritableFile(this Option<string> option) => option.Check(WritableFileProblem);

    /// <summary>A folder that must exist before the run.</summary>
    public static Option<string> ExistingFolder(this Option<string> option)
        => option.Check(v => string.IsNullOrWhiteSpace(v) ? "needs a folder" : Directory.Exists(v) ? null : $"'{v}' is not a folder");

    /// <summary>A file that must exist before the run.</summary>
    public static Option<string> ExistingFile(this Option<string> option)
        => option.Check(v => string.IsNullOrWhiteSpace(v) ? "needs a file name" : File.Exists(v) ? null : $"there is no file '{v}'");

    /// <summary>Why the file could not be written, or null when its place is usable.</summary>
    public static string? WritableFileProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a file name";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path"; }
        if (Directory.Exists(full)) return $"'{path}' is a folder, not a file";
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return $"'{path}' cannot be written: '{dir}' is a file, not a folder";
        }
        return null;
    }
}
