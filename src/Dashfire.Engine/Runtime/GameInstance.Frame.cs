namespace Dashfire.Engine;

public sealed partial class GameInstance
{
    /// <summary>
    /// One frame, in fixed phases: services (network) → pending starts → physics steps due
    /// (fixed updates, the step, its contact and trigger callbacks) → timed routines and
    /// repeating calls → frame updates → after-frame updates → removals → scene change.
    /// The host draws after it returns.
    /// </summary>
    public void Tick(float realDeltaSeconds)
    {
        using var _ = Enter();
        Time.BeginFrame(realDeltaSeconds);
        Profile.Begin();

        for (var i = 0; i < services.Count; i++)
        {
            try { services[i].Poll(this); }
            catch (Exception e) { Log.Exception(e, services[i]); }
        }
        Profile.End(FrameProfile.Phase.Services);

        Scene.RunPendingStarts();
        while (Time.TryTakeStep())
        {
            Time.InFixedStep = true;
            Scene.RunFixedUpdates();
            Physics.Step(Time.FixedDeltaTime);
            Time.InFixedStep = false;
        }
        Profile.End(FrameProfile.Phase.Physics);

        Routines.RunFrame();
        RunDelayedRemovals();
        Profile.End(FrameProfile.Phase.Routines);
        Scene.RunPendingStarts();
        Scene.RunUpdates();
        Profile.End(FrameProfile.Phase.Updates);
        Scene.RunLateUpdates();
        Profile.End(FrameProfile.Phase.LateUpdates);
        Scene.ProcessRemovals();
        Scene.CompactLists();
        Scenes.ApplyPendingLoad();
        Scenes.PrepareClips();
        Input.EndFrame();
        Settings.Flush();
        Profile.End(FrameProfile.Phase.Removals);
        Profile.CountFrame();
        Time.EndFrame();
    }

    private void RunDelayedRemovals()
    {
        if (delayedRemovals.Count == 0) return;
        var now = Time.ElapsedTime;
        for (var i = delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (obj, at, life) = delayedRemovals[i];
            if (at > now) continue;
            // A pooled object removed otherwise in the meantime may be living again as another creation.
            if ((obj.Pool?.Life ?? 0) == life) Scene.QueueRemoval(obj);
            delayedRemovals.RemoveAt(i);
        }
    }
}
