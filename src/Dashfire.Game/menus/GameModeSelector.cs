using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Steps through the game modes with wrap-around, shows the current one and remembers the last
/// available choice, so the next visit starts there.
/// </summary>
public sealed class GameModeSelector : Component
{
    public List<GameModes> AllModes = new();
    public int modeIndex;
    public Text? currentModeText;

    protected override void Start()
    {
        modeIndex = Selection.Restore(Settings, StoreKeys.Mode, AllModes.ConvertAll(m => m.name));
        Show();
    }

    public void SelectGameModeUp() => Step(+1);
    public void SelectGameModeDown() => Step(-1);

    /// <summary>The current entry, or null when the designer left the list empty.</summary>
    public GameModes? Current => modeIndex >= 0 && modeIndex < AllModes.Count ? AllModes[modeIndex] : null;

    private void Step(int by)
        => modeIndex = Selection.Step(Settings, StoreKeys.Mode, modeIndex, by, AllModes.Count, i => (AllModes[i].name, AllModes[i].available), currentModeText);

    private void Show()
    {
        if (currentModeText is not null && Current is { } mode) currentModeText.Value = mode.name;
    }
}
