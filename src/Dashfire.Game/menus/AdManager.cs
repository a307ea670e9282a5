using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Adapts the advertising service: initializes it, shows a plain advert on every third request,
/// offers the rewarded advert through a button shown while it is ready, and invokes the reward
/// actions when an advert was watched to the end.
/// </summary>
public sealed class AdManager : Component, IAdvertisingListener
{
    /// <summary>The game ids on the phone stores; other platforms keep the default.</summary>
    public string appleGameID = DefaultGameID;
    public string androidGameID = DefaultGameID;

    private const string DefaultGameID = "1234567";
    private string gameID = DefaultGameID;
    private readonly bool testMode = true;
    private readonly string placementID_video = "video";
    private readonly string placementID_rewardedVideo = "rewardedVideo";

    public EventList rewardFunction = new();
    public GameObject? RewardedAdButton;

    private bool ShowedAd;
    private IAdvertisingService? service;

    /// <summary>Set once any advert finished, was skipped or failed.</summary>
    public bool AdWasShown => ShowedAd;

    private IAdvertisingService Service => service ??= Advertising.Of(Game);

    protected override void Start()
    {
        gameID = Game.Application.Platform switch
        {
            "IPhonePlayer" => appleGameID,
            "Android" => androidGameID,
            _ => gameID,
        };
        Service.AddListener(this);
        Service.Initialize(gameID, testMode);
    }

    protected override void Update()
    {
        if (RewardedAdButton is { IsDestroyed: false } button) button.SetActive(Service.IsReady(placementID_rewardedVideo));
    }

    protected override void OnDestroy() => service?.RemoveListener(this);

    /// <summary>The plain-advert countdown: from an empty store the first request shows one, then every third.</summary>
    public void ShowRegularAd()
    {
        if (ShowedAd) return;
        var n = Settings.GetInt(StoreKeys.AdsShown) - 1;
        if (n > 0)
        {
            Settings.SetInt(StoreKeys.AdsShown, n);
            return;
        }
        Settings.SetInt(StoreKeys.AdsShown, 3);
        Service.Show(placementID_video);
        Settings.SetInt(StoreKeys.AdsShown, 3);
    }

    public void ShowRewardedAd() => Service.Show(placementID_rewardedVideo);

    public void OnAdReady(string placementId)
    {
        if (placementId == placementID_rewardedVideo && !ShowedAd && RewardedAdButton is { IsDestroyed: false } button) button.SetActive(true);
    }

    public void OnAdStarted(string placementId) => Log.Plain("You got mail!");

    public void OnAdError(string message) => Log.Plain("There was an error showing the ad: " + message);

    public void OnAdFinished(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                ShowedAd = true;
                Log.Warning("The ad did not finish due to an error.");
                break;
            case ShowResult.Skipped:
                ShowedAd = true;
                Log.Plain("DONT FUCKING SKIP THE AD ASSHAT");
                break;
            case ShowResult.Finished:
                rewardFunction.Invoke();
                if (RewardedAdButton is { IsDestroyed: false } button) Destroy(button);
                RewardedAdButton = null;
                ShowedAd = true;
                Log.Plain("Award recieved");
                break;
        }
    }
}
