using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>A designer marker for where power-ups load; it has no behaviour.</summary>
public sealed class PowerupLoader : Component;
