using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>A name entry that starts from the stored name and lets the player go on only with some text.</summary>
public sealed class PlayerNameInput : Component
{
    public InputField? nameInputField;
    public Button? continueButton;

    protected override void Start() => SetUpInputField();

    public void SetUpInputField()
    {
        var stored = Settings.GetString(StoreKeys.PlayerName);
        // Nothing stored yet: keep what the field already shows (the connection screen's stored name).
        if (nameInputField is not null && (stored.Length > 0 || nameInputField.Text.Length == 0)) nameInputField.Text = stored;
        SetPlayerName(nameInputField?.Text ?? stored);
    }

    /// <summary>Blank counts as a name here; the connection screen refuses it when pressed.</summary>
    public void SetPlayerName(string name)
    {
        if (continueButton is not null) continueButton.Interactable = !string.IsNullOrEmpty(name);
    }

    public void SavePlayerName() => Settings.SetString(StoreKeys.PlayerName, nameInputField?.Text ?? "");
}
