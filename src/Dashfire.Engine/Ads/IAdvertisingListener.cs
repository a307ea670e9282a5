namespace Dashfire.Engine;

/// <summary>
/// What the advertising service tells the game. Every call arrives on the main thread, during a
/// frame (from the service's poll at the start of the frame, or from inside <see cref="IAdvertisingService.Show"/>).
/// </summary>
public interface IAdvertisingListener
{
    /// <summary>A placement has an advert loaded and can be shown.</summary>
    void OnAdReady(string placementId);

    /// <summary>An advert of the placement started playing.</summary>
    void OnAdStarted(string placementId);

    /// <summary>The service reports a problem (not tied to one placement, or before a failed finish).</summary>
    void OnAdError(string message);

    /// <summary>An advert of the placement ended, with how it ended.</summary>
    void OnAdFinished(string placementId, ShowResult result);
}
