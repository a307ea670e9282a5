namespace Dashfire.Engine;

/// <summary>Where a component is in its life. It only ever moves forward.</summary>
public enum ComponentStage
{
    /// <summary>Attached, fields may still be set; no callback has run yet.</summary>
    Added,
    /// <summary>Its creation callback has run (the object was active at least once).</summary>
    Created,
    /// <summary>Its start callback has run; it gets frame, physics and contact callbacks while enabled.</summary>
    Started,
    /// <summary>Queued for removal at the end of the frame; gets no more updates.</summary>
    Removing,
    /// <summary>Removal callback has run; the component is dead.</summary>
    Removed,
}
