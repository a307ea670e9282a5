/*
 * Runs one advert at a time, from Show to its end. Show checks the request, marks the placement as
 * showing and opens the panel; PollShowing then advances the clock, and either it or Skip calls
 * End, which closes the panel, reloads the placement and reports the result. The placement on
 * screen is what marks an advert as running; the panel is optional, and the clock runs without it.
 */
namespace Dashfire.Engine;

public sealed partial class LocalAdvertisingService
{
    private Placement? showing;
    /// <summary>
    /// Restarted by Show and left as it was by End, so it means something only while an advert is
    /// showing.
    /// </summary>
    private float shownFor;
    private AdvertPanel? panel;

    /// <summary>The placement whose advert is on screen, or null.</summary>
    public string? ShowingPlacement => showing?.Id;
    /// <summary>Whether the viewer may skip the advert on screen now.</summary>
    public bool CanSkip => showing is not null && shownFor >= SkipAfterSeconds;
    /// <summary>The open advert panel, if the content has one.</summary>
    public AdvertPanel? Panel => panel;

    public void Show(string placementId)
    {
        var p = Find(placementId);
        // The first reason that applies is reported; the null test must come before the one that
        // reads the state.
        string? refusal = !IsInitialized ? "Advertising is not initialized."
            : p is null ? $"There is no placement '{placementId}'."
            : showing is not null ? "Another advert is on screen."
            : p.State != PlacementState.Ready ? $"Placement '{placementId}' is not ready."
            : null;
        if (refusal is not null)
        {
            Tell(l => l.OnAdError(refusal));
            Tell(l => l.OnAdFinished(placementId, ShowResult.Failed));
            return;
        }
        // State is complete before listeners hear of the start, so OnAdStarted already sees this
        // placement in ShowingPlacement.
        showing = p!;
        showing.State = PlacementState.Showing;
        shownFor = 0f;
        ShownCount++;
        OpenPanel(placementId);
        Tell(l => l.OnAdStarted(placementId));
    }

    /// <summary>Ends the advert on screen as Skipped, once the skip control is offered.</summary>
    public void Skip()
    {
        if (CanSkip) End(ShowResult.Skipped);
    }

    private void PollShowing(float dt)
    {
        if (showing is null) return;
        // A panel destroyed from elsewhere ends the advert as Failed; the reference is dropped
        // first, so ClosePanel has nothing to do.
        if (panel is { IsRemoved: true } || panel?.GameObject.IsDestroyed == true)
        {
            panel = null;
            Tell(l => l.OnAdError("The advert was closed before it ended."));
            End(ShowResult.Failed);
            return;
        }
        shownFor += dt;
        if (shownFor >= AdvertSeconds) { End(ShowResult.Finished); return; }
        // With the defaults, 2.5 seconds in passes 7.5 and 0.5, shown as 8 and 1.
        panel?.ShowClock(AdvertSeconds - shownFor, SkipAfterSeconds - shownFor);
    }

    /// <summary>
    /// Needs an advert showing. It is cleared and loading again before listeners are told, so in
    /// OnAdFinished the placement is not ready.
    /// </summary>
    private void End(ShowResult result)
    {
        var p = showing!;
        showing = null;
        ClosePanel();
        StartLoading(p);
        Tell(l => l.OnAdFinished(p.Id, result));
    }

    private void OpenPanel(string placementId)
    {
        // The game is known from the first Poll on; a Show before that falls back to the current
        // instance.
        var g = game ?? GameInstance.CurrentOrNull;
        if (g is null) return;
        GameObject obj;
        try { obj = g.Instantiate(PanelTemplate); }
        catch (ContentException e)
        {
            g.Log.Warning($"No advert panel to show ({e.Message}); the advert runs unseen.");
            return;
        }
        // Over whatever comes next: leaving a screen does not cut the advert short.
        g.KeepAcrossLoads(obj);
        panel = obj.GetComponentInChildren<AdvertPanel>(includeInactive: true);
        if (panel is null)
        {
            g.Log.Warning($"Template '{PanelTemplate}' has no AdvertPanel; the advert runs unseen.");
            g.Destroy(obj);
            return;
        }
        panel.Owner = this;
        // ShownCount was already raised by Show, so the first advert gets turn 0.
        panel.Open(ShownCount - 1, Captions.GetValueOrDefault(placementId, ""));
        panel.ShowClock(AdvertSeconds, SkipAfterSeconds);
    }

    private void ClosePanel()
    {
        if (panel is null) return;
        panel.Owner = null;
        // The panel may sit below the template's root, so the climb makes sure the whole instance
        // goes.
        var root = panel.GameObject;
        while (root.Transform.Parent is { } parent) root = parent.GameObject;
        if (!root.IsDestroyed) root.Game.Destroy(root);
        panel = null;
    }
}
