using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>Designer bookkeeping of a level's spawn points; nothing reads it.</summary>
public sealed class LevelAssets : Component
{
    public GameObject[] spawnPoints = [];
}
