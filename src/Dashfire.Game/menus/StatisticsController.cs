using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Shows the high score, the money and the version, opens and closes the shop, shows a one-time
/// panel once per run, and is the only place that adds money.
/// </summary>
public sealed class StatisticsController : Component
{
    public Text? highScoreText;
    public Text? VersionText;
    public int highScore;
    public Text? moneyText;
    public int money;
    public GameObject? Shop;
    public Image? ShopButton;
    public Sprite? ShopOpen;
    public Sprite? ShopClose;
    public GameObject? WN;

    /// <summary>Whether the one-time panel was shown during this run (of this game instance).</summary>
    public static bool panelShown
    {
        get => PerGame<PanelFlag>.Get()?.Shown ?? false;
        set => PerGame<PanelFlag>.GetOrAdd(static () => new PanelFlag()).Shown = value;
    }

    private sealed class PanelFlag
    {
        public bool Shown;
    }

    protected override void Start()
    {
        Game.Application.TargetFrameRate = 60;
        highScore = Settings.GetInt(StoreKeys.HighScore);
        money = Settings.GetInt(StoreKeys.Money);
        InvokeRepeating(UpdateVariables, 0f, 10f);
        if (!panelShown)
        {
            WN?.SetActive(true);
            panelShown = true;
        }
    }

    private int shownMoney = int.MinValue, shownHighScore = int.MinValue;
    private string? shownVersion;

    protected override void Update()
    {
        // Each frame, but a label is only rewritten when its value changed (a new text is laid out again).
        if (moneyText is not null && money != shownMoney) moneyText.Value = (shownMoney = money).ToString(CultureInfo.InvariantCulture);
        if (highScoreText is not null && highScore != shownHighScore) highScoreText.Value = (shownHighScore = highScore).ToString(CultureInfo.InvariantCulture);
        if (VersionText is not null && !ReferenceEquals(shownVersion, Game.Application.Version))
            VersionText.Value = "Version:" + (shownVersion = Game.Application.Version);
        if (ShopButton is not null) ShopButton.Sprite = Shop is { ActiveSelf: true } ? ShopClose : ShopOpen;
    }

    public void AddMoney(int mon)
    {
        money = Settings.GetInt(StoreKeys.Money);
        // Saturates rather than wrapping round to a negative purse.
        Settings.SetInt(StoreKeys.Money, (int)Math.Clamp((long)mon + money, int.MinValue, int.MaxValue));
        money = Settings.GetInt(StoreKeys.Money);
    }

    public void UpdateVariables()
    {
        highScore = Settings.GetInt(StoreKeys.HighScore);
        money = Settings.GetInt(StoreKeys.Money);
    }

    public void ToggleShop() => Shop?.SetActive(!Shop.ActiveSelf);
}
