/*
 * Wraps one game for the tutorial tests: Load opens the scene, Tick advances it, and the lookups
 * search the current scene afresh on each use. The player appears on a frame after Load, so Tick
 * has to run before Body or Place.
 */
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Tutorial;

/// <summary>The real "Tutorial" scene in a headless game, stepped at 60 frames a second.</summary>
internal sealed class TutorialFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public GameInstance Game { get; }
    public RelayClient Client => RelayClient.For(Game);

    public TutorialFixture(GameInstance? game = null)
    {
        // A game handed in belongs to the fixture from here on: Dispose ends it too.
        Game = game ?? GameTestHost.Create(ContentLibrary.Locate());
    }

    public void Load() => Game.Scenes.LoadNow(SceneNames.Tutorial);

    public void Tick(int frames = 1) => Game.Ticks(frames, Dt);

    public TutorialSpawner Spawner => Game.Scene.FindObjectOfType<TutorialSpawner>()!;
    public GameObject Body => Spawner.player!.Transform.GetChild(0).GameObject;

    /// <summary>
    /// Single throws unless exactly one station has the name.
    /// </summary>
    public TutorialStation Station(string name)
        => Game.Scene.FindObjectsOfType<TutorialStation>().Single(s => s.stationName == name);

    /// <summary>Puts the body somewhere on the course, at rest.</summary>
    public void Place(Vector3 at)
    {
        using var _ = Game.Enter();
        Body.Transform.Position = at;
        Body.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
    }

    public void Dispose() => Game.Dispose();
}
