using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>What the two selectors share: finding the remembered entry again.</summary>
internal static class Selection
{
    /// <summary>The index of the first name equal to the stored one (exact), or 0.</summary>
    public static int Restore(SettingsStore settings, string key, List<string> names)
    {
        var stored = settings.GetString(key);
        var at = names.IndexOf(stored);
        return at < 0 ? 0 : at;
    }

    /// <summary>
    /// One arrow step with wrap-around: the new index, whose entry is remembered under the key
    /// only when it is available. The label shows it either way.
    /// </summary>
    public static int Step(SettingsStore settings, string key, int index, int by, int count, Func<int, (string Name, bool Available)> entry, Text? label)
    {
        if (count == 0) return index;
        var next = CharacterCustomizer.Mod(index + by, count);
        var (name, available) = entry(next);
        if (available) settings.SetString(key, name);
        if (label is not null) label.Value = name;
        return next;
    }
}
