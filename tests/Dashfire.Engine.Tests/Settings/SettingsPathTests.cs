/*
 * Checks the order in which the settings path is chosen: an explicit override wins on all three
 * platforms, then Linux takes an absolute XDG folder, and otherwise the platform's own folder is
 * used. Windows and OSX ignore the XDG value.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Settings;

/// <summary>Where each platform keeps the settings file (and, beside it, the log).</summary>
public sealed class SettingsPathTests
{
    [Theory]
    [InlineData("Linux", "", "", "/home/ann/.config/dashfire/settings.json")]
    [InlineData("Linux", "/xdg", "", "/xdg/dashfire/settings.json")]
    [InlineData("Linux", "relative/xdg", "", "/home/ann/.config/dashfire/settings.json")] // XDG says: ignore a relative path
    [InlineData("Windows", "", "", "/appdata/Dashfire/settings.json")]
    [InlineData("Windows", "/xdg", "", "/appdata/Dashfire/settings.json")]
    [InlineData("OSX", "/xdg", "", "/home/ann/Library/Application Support/Dashfire/settings.json")]
    [InlineData("Linux", "/xdg", "/mine/s.json", "/mine/s.json")]
    [InlineData("Windows", "", "/mine/s.json", "/mine/s.json")]
    [InlineData("OSX", "", "/mine/s.json", "/mine/s.json")]
    public void Each_platform_keeps_settings_in_its_own_folder_unless_told_otherwise(string platform, string xdg, string overridden, string expected)
    {
        // The platform, variables and base folders are all passed in, so one run covers each
        // platform. A name not listed here reads as null.
        var environment = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = xdg, [SettingsStore.PathVariable] = overridden };
        var path = SettingsStore.DefaultPath(platform, k => environment.GetValueOrDefault(k), "/home/ann", "/appdata");
        Assert.Equal(expected, path);
    }
}
