using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>The character choice in the menus: steps through the characters with wrap-around and remembers the choice.</summary>
public sealed class CharacterCustomizer : Component
{
    public int Character;
    public Text? hairText;
    public PlayerAnimator? player;

    protected override void Start() => SetText();

    private CharacterLoader? Loader => FindObjectOfType<CharacterLoader>();

    public void SetText()
    {
        Character = Settings.GetInt(StoreKeys.CharacterIndex);
        ShowName();
    }

    private void ShowName()
    {
        var characters = Loader?.characters ?? [];
        if (hairText is not null && Character >= 0 && Character < characters.Length) hairText.Value = characters[Character].name;
    }

    public void IncrementPlayer() => Step(+1);
    public void DecrementPlayer() => Step(-1);

    private void Step(int by)
    {
        var loader = Loader;
        var count = loader?.characters.Length ?? 0;
        if (count == 0) return;
        Character = Mod(Character + by, count);
        // A character still for sale is shown, but the stored choice (what the next match plays) stays on an owned one.
        if (!Purchases.IsLocked(Game, ShopItemKind.Character, loader!.characters[Character].name))
            Settings.SetInt(StoreKeys.CharacterIndex, Character);
        if (player is not null) player.animations = loader.LoadCharacterIntoPlayer(Character);
        ShowName();
    }

    /// <summary>((x mod m) + m) mod m: in [0, m) for negative x too.</summary>
    public static int Mod(int x, int m) => (x % m + m) % m;
}
