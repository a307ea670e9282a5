namespace Dashfire.Engine;

/// <summary>What <see cref="ShowWhen"/> watches.</summary>
public enum ShowWhenRule
{
    /// <summary>Shown while the target object is hidden (a "Connecting..." note where a button will be).</summary>
    TargetHidden,
    /// <summary>Shown while the target has no shown children (a note in an empty list).</summary>
    TargetEmpty,
}

/// <summary>Shows one object while another is hidden or empty: notes that stand in for what is not there yet.</summary>
public sealed class ShowWhen : Component
{
    public GameObject? target;
    public GameObject? shown;
    public ShowWhenRule rule;

    protected internal override void LateUpdate()
    {
        if (target is null || shown is null) return;
        shown.SetActive(rule == ShowWhenRule.TargetHidden ? !target.ActiveSelf : !HasShownChild(target));
    }

    private static bool HasShownChild(GameObject obj)
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) return true;
        return false;
    }
}
