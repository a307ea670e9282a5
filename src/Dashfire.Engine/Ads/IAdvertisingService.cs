namespace Dashfire.Engine;

/// <summary>
/// The advertising service of one game instance: placements that load adverts, a readiness test
/// and a show call whose end arrives at the listeners with a <see cref="ShowResult"/>.
/// Game code sees only this; <see cref="Advertising.Of"/> finds the one installed.
/// </summary>
public interface IAdvertisingService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service for a game id; in test mode only test adverts are served.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Adds a listener; placements already ready are announced to it at once.</summary>
    void AddListener(IAdvertisingListener listener);
    void RemoveListener(IAdvertisingListener listener);

    bool IsReady(string placementId);

    /// <summary>Shows the placement's advert. One that is not ready fails at once (error, then a Failed finish).</summary>
    void Show(string placementId);
}
