using System.Globalization;
using Dashfire.Engine;
using Dashfire.Relay;
using Dashfire.Relay.Protocol;

namespace Dashfire.Game;

/// <summary>
/// The options: the relay server's address (kept under the relay client's own keys), music and
/// effects volume, and fullscreen. The fields show the stored values whenever the panel opens;
/// Save checks the address before anything is stored.
/// </summary>
public sealed class OptionsPanel : Component
{
    public InputField? host;
    public InputField? port;
    public Text? musicText;
    public Text? effectsText;
    public Toggle? fullscreen;
    public Text? errorText;
    /// <summary>Run after a new server address was saved (the connection screen tries it).</summary>
    public EventList onServerChanged = new();

    protected override void OnEnable() => Load();

    public void Load()
    {
        if (host is not null) host.Text = Settings.GetString(RelayClient.HostKey, RelayClient.DefaultHost);
        if (port is not null) port.Text = Settings.GetInt(RelayClient.PortKey, RelayLimits.DefaultPort).ToString(CultureInfo.InvariantCulture);
        fullscreen?.SetIsOnWithoutNotify(UserPreferences.Fullscreen(Settings));
        if (errorText is not null) errorText.Value = "";
        ShowVolumes();
    }

    public void MusicUp() => StepVolume(UserPreferences.MusicVolumeKey, +1);
    public void MusicDown() => StepVolume(UserPreferences.MusicVolumeKey, -1);
    public void EffectsUp() => StepVolume(UserPreferences.EffectsVolumeKey, +1);
    public void EffectsDown() => StepVolume(UserPreferences.EffectsVolumeKey, -1);

    /// <summary>Stores what the fields say; a bad address is refused with a message and nothing is stored.</summary>
    public void Save()
    {
        var newHost = (host?.Text ?? "").Trim();
        if (!ServerAddress.TryParse(newHost, port?.Text ?? "", out var newPort, out var problem))
        {
            if (errorText is not null) errorText.Value = problem;
            return;
        }
        var changed = newHost != Settings.GetString(RelayClient.HostKey, RelayClient.DefaultHost)
            || newPort != Settings.GetInt(RelayClient.PortKey, RelayLimits.DefaultPort);
        Settings.SetString(RelayClient.HostKey, newHost);
        Settings.SetInt(RelayClient.PortKey, newPort);
        Settings.SetInt(UserPreferences.FullscreenKey, fullscreen?.IsOn == true ? 1 : 0);
        GameObject.SetActive(false);
        if (changed) onServerChanged.Invoke();
    }

    private void StepVolume(string key, int by)
    {
        var now = Math.Clamp(Settings.GetInt(key, UserPreferences.MaxVolume), 0, UserPreferences.MaxVolume);
        Settings.SetInt(key, Math.Clamp(now + by * UserPreferences.VolumeStep, 0, UserPreferences.MaxVolume));
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        if (musicText is not null) musicText.Value = UserPreferences.MusicVolume(Settings) + "%";
        if (effectsText is not null) effectsText.Value = UserPreferences.EffectsVolume(Settings) + "%";
    }
}
