using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Feedback;

/// <summary>
/// The shipped shot and effect templates are pooled; an object used again after a whole life must
/// be, field for field, what a fresh build of its template is, and go on the same way.
/// </summary>
public class PooledTemplateTests
{
    private static readonly string[] ShippedNames =
    [
        "Projectiles/Bullet", "Projectiles/Pellet", "Projectiles/Bomb", "Projectiles/Laser",
        "Effects/MuzzlePistol", "Effects/MuzzleShotgun", "Effects/MuzzleBombLauncher", "Effects/MuzzleLaser",
        "Effects/Dust", "Effects/Explosion", "Effects/Giblets", "Effects/SpawnPortal", "Effects/RainbowBeam",
        "Effects/FlagAbsorb",
    ];

    public static TheoryData<string> Shipped => new(ShippedNames);

    private static GameInstance NewGame()
        => GameTestHost.Create(ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found"));

    private static void LiveUntilRemoved(GameInstance game, GameObject o)
    {
        for (var i = 0; i < 600 && !o.IsDestroyed; i++) game.Tick(1 / 60f);
        Assert.True(o.IsDestroyed, $"{o.Name} ends by itself");
    }

    /// <summary>A first life somewhere else, turned and moving, that changes what it can; then a second creation.</summary>
    private static (GameObject First, GameObject Second) TwoLives(GameInstance game, string name)
    {
        var template = game.Content.LoadTemplate(name);
        // A wall in the way, so shots end in a blast that fills their lists and touches others.
        using (game.Enter())
        {
            var wall = game.CreateObject("Wall");
            wall.Transform.Position = new Vector3(-31.2f, 12, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector2(1, 6) });
        }
        var first = game.Instantiate(template, new Vector3(-30, 12, 0), 135f);
        if (first.GetComponent<RigidBody>() is { BodyType: not BodyType.Kinematic } rb) rb.Velocity = new Vector2(3, -2);
        if (first.GetComponent<BulletController>() is { } shot) shot.vel = new Vector2(-4, 1);
        LiveUntilRemoved(game, first);
        return (first, game.Instantiate(template, new Vector3(40, 20, 0), 90f));
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_used_again_object_is_what_a_fresh_build_is_and_lives_the_same(string name)
    {
        // Two games on one seed live the same events; only one of them pools.
        using var pooling = NewGame();
        using var building = NewGame();
        building.Pools.SetPooled(name, false);
        Assert.True(pooling.Pools.IsPooled(pooling.Content.LoadTemplate(name)), $"{name} is listed as pooled in project.json");

        var (first, again) = TwoLives(pooling, name);
        var (_, fresh) = TwoLives(building, name);
        Assert.Same(first, again);
        Assert.Equal(1, pooling.Pools.Reused);
        Assert.Equal(0, building.Pools.Reused);

        LiveSideBySide(pooling, again, building, fresh);
    }

    /// <summary>Field for field now, then the two games a frame at a time, still the same after 1, 5 and 30 frames.</summary>
    private static void LiveSideBySide(GameInstance pooling, GameObject reused, GameInstance building, GameObject fresh)
    {
        NoDifference(StateComparer.Compare(reused, fresh, skipKeptCaches: true));
        for (var frame = 1; frame <= 30 && !fresh.IsDestroyed; frame++)
        {
            pooling.Tick(1 / 60f);
            building.Tick(1 / 60f);
            Assert.Equal(fresh.IsDestroyed, reused.IsDestroyed);
            // The kept Aether objects are taken up by the first physics step, which a 60 Hz frame may not have.
            if (frame is 1 or 5 or 30) NoDifference(StateComparer.Compare(reused, fresh, skipKeptCaches: frame == 1));
        }
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_prewarmed_object_is_what_a_fresh_build_is_and_lives_the_same(string name)
    {
        using var pooling = NewGame();
        using var building = NewGame();
        building.Pools.SetPooled(name, false);
        var template = pooling.Content.LoadTemplate(name);
        using (pooling.Enter()) pooling.Pools.Prewarm(pooling, [name], 2);
        Assert.Equal(2, pooling.Pools.IdleCount(template));

        var warm = pooling.Instantiate(template, new Vector3(40, 20, 0), 90f);
        var fresh = building.Instantiate(building.Content.LoadTemplate(name), new Vector3(40, 20, 0), 90f);
        Assert.Equal(1, pooling.Pools.Reused);
        Assert.Equal(1, pooling.Pools.IdleCount(template));

        LiveSideBySide(pooling, warm, building, fresh);
    }

    [Fact]
    public void Loading_the_match_fills_the_pools_of_the_templates_it_loads()
    {
        using var game = NewGame();
        Assert.True(game.Project.PoolPrewarm > 0, "project.json prewarms the pools");
        game.Scenes.LoadNow(SceneNames.Game);
        var loaded = ShippedNames.Select(n => game.Content.LoadedTemplate(n)).OfType<Template>().ToList();
        Assert.Contains(loaded, t => t.Name == "Projectiles/Bullet");
        Assert.All(loaded, t => Assert.Equal(game.Project.PoolPrewarm, game.Pools.IdleCount(t)));
        // The trees wait out of the scene: nothing of them is found or counted there.
        Assert.DoesNotContain(game.Scene.Roots, r => loaded.Any(t => t.Name.EndsWith("/" + r.Name, StringComparison.Ordinal)));
    }

    private static void NoDifference(List<string> differences) => Assert.True(differences.Count == 0, string.Join("\n", differences));

    [Fact]
    public void The_shipped_project_pools_the_shots_and_effects_and_nothing_networked()
    {
        using var game = NewGame();
        using var _ = game.Enter();
        var listed = game.Project.PooledTemplates;
        Assert.Equal(ShippedNames.Order(), listed.Order());
        foreach (var name in listed)
        {
            var o = game.Instantiate(game.Content.LoadTemplate(name));
            Assert.DoesNotContain(o.GetComponentsInChildren<Component>(true), c => c.GetType().Assembly == typeof(Dashfire.Relay.RelayView).Assembly);
        }
    }
}
