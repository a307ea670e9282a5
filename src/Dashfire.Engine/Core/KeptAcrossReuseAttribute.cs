namespace Dashfire.Engine;

/// <summary>
/// Marks an engine cache that a pooled object keeps from one life to the next (an Aether body
/// or fixtures kept for reuse): restoring the object's first state leaves such a field alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptAcrossReuseAttribute : Attribute;
