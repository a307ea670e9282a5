using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>
/// An advertising service whose readiness, errors and results the test sets: a shown placement
/// ends at once with the next scripted result (Finished when none is queued), or, while
/// <see cref="Hold"/> is set, stays on screen until <see cref="End"/>.
/// </summary>
internal sealed class ScriptedAdvertising : IAdvertisingService
{
    private readonly List<IAdvertisingListener> listeners = new();
    private readonly HashSet<string> ready = new();

    public readonly Queue<ShowResult> Results = new();
    public readonly List<string> Shown = new();
    public (string GameId, bool TestMode)? InitializedWith;

    public bool Hold;
    private string? onScreen;

    public bool IsInitialized => InitializedWith is not null;

    public void Initialize(string gameId, bool testMode) => InitializedWith = (gameId, testMode);

    public void AddListener(IAdvertisingListener listener) => listeners.Add(listener);
    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) => ready.Contains(placementId);

    public void SetReady(string placementId, bool isReady = true)
    {
        if (!isReady) { ready.Remove(placementId); return; }
        ready.Add(placementId);
        foreach (var l in listeners.ToArray()) l.OnAdReady(placementId);
    }

    public void ReportError(string message)
    {
        foreach (var l in listeners.ToArray()) l.OnAdError(message);
    }

    public void Show(string placementId)
    {
        Shown.Add(placementId);
        foreach (var l in listeners.ToArray()) l.OnAdStarted(placementId);
        onScreen = placementId;
        if (!Hold) End(Results.Count > 0 ? Results.Dequeue() : ShowResult.Finished);
    }

    public void End(ShowResult result)
    {
        var placement = onScreen ?? throw new InvalidOperationException("no advert on screen");
        onScreen = null;
        foreach (var l in listeners.ToArray()) l.OnAdFinished(placement, result);
    }

    public static ScriptedAdvertising InstallIn(GameInstance game)
    {
        var ads = new ScriptedAdvertising();
        Advertising.Install(game, ads);
        return ads;
    }
}
