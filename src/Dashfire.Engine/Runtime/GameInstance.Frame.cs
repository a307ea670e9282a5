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

        for (var i = 0; i < services.Count; i++)
        {
            try { services[i].Poll(this); }
            catch (Exception e) { Log.Exception(e, services[i]); }
        }

        Scene.RunPendingStarts();
        while (Time.TryTakeStep())
        {
            Time.InFixedStep = true;
            Scene.RunFixedUpdates();
            Physics.Step(Time.FixedDeltaTime);
            Time.InFixedStep = false;
        }

        Routines.RunFrame();
        RunDelayedRemovals();
        Scene.RunPendingStarts();
        Scene.RunUpdates();
        Scene.RunLateUpdates();
        Scene.ProcessRemovals();
        Scene.CompactLists();
        Scenes.ApplyPendingLoad();
        Input.EndFrame();
        Settings.Flush();
        Time.EndFrame();
    }

    private void RunDelayedRemovals()
    {
        if (delayedRemovals.Count == 0) return;
        var now = Time.ElapsedTime;
        for (var i = delayedRemovals.Count - 1; i >= 0; i--)
        {
            if (delayedRemovals[i].At > now) continue;
            Scene.QueueRemoval(delayedRemovals[i].Obj);
            delayedRemovals.RemoveAt(i);
        }
    }
}
