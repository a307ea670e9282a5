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
}
