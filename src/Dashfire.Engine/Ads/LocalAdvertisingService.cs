namespace Dashfire.Engine;

/// <summary>
/// The shipped advertising service. No advert network is reachable from a desktop build, so it
/// serves the game's own adverts: in test mode every placement loads for <see cref="LoadSeconds"/>
/// and is then ready; showing one opens the full-window panel made from <see cref="PanelTemplate"/>
/// (a card, a countdown, a skip control after <see cref="SkipAfterSeconds"/>) and ends Finished
/// when the countdown runs out or Skipped when the viewer skips. A shown placement loads again.
/// Times are real (unscaled) seconds, so a paused or slowed game still counts down.
/// </summary>
public sealed partial class LocalAdvertisingService : IAdvertisingService, IFrameService
{
    private enum PlacementState { Loading, Ready, Showing }

    private sealed class Placement(string id)
    {
        public readonly string Id = id;
        public PlacementState State;
        public float LoadLeft;
    }

    private readonly List<Placement> placements = new();
    private readonly List<IAdvertisingListener> listeners = new();
    private readonly List<IAdvertisingListener> calling = new();
    private GameInstance? game;

    public LocalAdvertisingService(params string[] placementIds)
    {
        if (placementIds.Length == 0) placementIds = ["video", "rewardedVideo"];
        foreach (var id in placementIds) placements.Add(new Placement(id));
    }

    public float LoadSeconds { get; set; } = 1.5f;
    public float AdvertSeconds { get; set; } = 10f;
    public float SkipAfterSeconds { get; set; } = 3f;
    /// <summary>The template of the advert panel; without it an advert still runs its clock, unseen.</summary>
    public string PanelTemplate { get; set; } = "Menus/AdvertPanel";
    /// <summary>A caption per placement, shown over the card (the rewarded one says what watching earns).</summary>
    public Dictionary<string, string> Captions { get; } = new(StringComparer.Ordinal)
    {
        ["video"] = "A WORD FROM DASHFIRE",
        ["rewardedVideo"] = "WATCH TO THE END FOR YOUR REWARD",
    };

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    /// <summary>How many adverts were opened so far (the card shown rotates with it).</summary>
    public int ShownCount { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            if (gameId != GameId) Log?.Warning($"Advertising is already running for game id '{GameId}'; '{gameId}' ignored.");
            return;
        }
        if (string.IsNullOrWhiteSpace(gameId) || !gameId.All(char.IsAsciiDigit))
        {
            Tell(l => l.OnAdError($"Advertising not started: '{gameId}' is not a game id (digits only)."));
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        if (!testMode)
        {
            // Nothing is ever loaded: there is no network to load real adverts from.
            Tell(l => l.OnAdError("No advert network can be reached from this build; only test adverts are served."));
            return;
        }
        foreach (var p in placements) StartLoading(p);
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        foreach (var p in placements)
            if (p.State == PlacementState.Ready) Call(listener, l => l.OnAdReady(p.Id));
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) => Find(placementId) is { State: PlacementState.Ready };

    public void Poll(GameInstance game)
    {
        this.game = game;
        var dt = game.Time.UnscaledDeltaTime;
        foreach (var p in placements)
        {
            if (p.State != PlacementState.Loading || !IsInitialized || !TestMode) continue;
            p.LoadLeft -= dt;
            if (p.LoadLeft > 0f) continue;
            MarkReady(p);
        }
        PollShowing(dt);
    }

    // Apart from the loop above: the closure over the placement would otherwise be made on every pass of every frame.
    private void MarkReady(Placement p)
    {
        p.State = PlacementState.Ready;
        Tell(l => l.OnAdReady(p.Id));
    }

    private Placement? Find(string id)
    {
        foreach (var p in placements)
            if (p.Id == id) return p;
        return null;
    }

    private void StartLoading(Placement p)
    {
        p.State = PlacementState.Loading;
        p.LoadLeft = LoadSeconds;
    }

    private GameLog? Log => (game ?? GameInstance.CurrentOrNull)?.Log;

    /// <summary>Calls every listener in turn; one that throws is logged and the others still hear.</summary>
    private void Tell(Action<IAdvertisingListener> callback)
    {
        calling.Clear();
        calling.AddRange(listeners);
        foreach (var l in calling) Call(l, callback);
    }

    private void Call(IAdvertisingListener listener, Action<IAdvertisingListener> callback)
    {
        try { callback(listener); }
        catch (Exception e) { Log?.Exception(e, listener); }
    }
}
