namespace Dashfire.Engine;

/// <summary>
/// The player's own settings that the platform applies: music and effects volume (percent) and
/// fullscreen. They live in the settings store, so the options screen and the host agree.
/// </summary>
public static class UserPreferences
{
    public const string MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume", FullscreenKey = "Fullscreen";
    public const int MaxVolume = 100, VolumeStep = 10;

    public static int MusicVolume(SettingsStore s) => Math.Clamp(s.GetInt(MusicVolumeKey, MaxVolume), 0, MaxVolume);
    public static int EffectsVolume(SettingsStore s) => Math.Clamp(s.GetInt(EffectsVolumeKey, MaxVolume), 0, MaxVolume);
    public static bool Fullscreen(SettingsStore s) => s.GetInt(FullscreenKey) != 0;

    /// <summary>What a source's volume is multiplied by: its group's volume as a fraction.</summary>
    public static float GroupScale(SettingsStore s, bool music) => (music ? MusicVolume(s) : EffectsVolume(s)) / (float)MaxVolume;
}
