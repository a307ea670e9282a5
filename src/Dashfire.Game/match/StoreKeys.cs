namespace Dashfire.Game;

/// <summary>Keys of the settings store that outlive the application. Absent keys read 0 or "".</summary>
public static class StoreKeys
{
    /// <summary>int: 0 until the first start has run the tutorial.</summary>
    public const string FirstTime = "FIRST_TIME";
    public const string Username = "Username";
    public const string PlayerName = "PlayerName";
    public const string CharacterIndex = "CharacterIndex";
    public const string Map = "Map";
    public const string Mode = "Mode";
    public const string HighScore = "HighScore";
    public const string Money = "Money";
    /// <summary>int: countdown to the next plain advert.</summary>
    public const string AdsShown = "AdsShown";
}
