using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class FindByTypeTests
{
    public class Animal : Component;
    public sealed class Cat : Animal;
    public sealed class Dog : Animal;

    [Fact]
    public void A_type_first_seen_after_a_search_is_found_by_the_next_one()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        game.CreateObject("cat").AddComponent<Cat>();
        Assert.Single(game.Scene.FindObjectsOfType<Animal>());
        Assert.Null(game.Scene.FindObjectOfType<Dog>());

        var dog = game.CreateObject("dog").AddComponent<Dog>();
        Assert.Same(dog, game.Scene.FindObjectOfType<Dog>());
        Assert.Equal(["cat", "dog"], game.Scene.FindObjectsOfType<Animal>().Select(a => a.Name));

        Component.Destroy(dog.GameObject);
        game.Ticks(1);
        Assert.Null(game.Scene.FindObjectOfType<Dog>());
        Assert.Single(game.Scene.FindObjectsOfType<Animal>());
    }

    [Fact]
    public void A_repeated_search_allocates_nothing()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        game.CreateObject("cat").AddComponent<Cat>();
        game.Scene.FindObjectOfType<Animal>();
        game.Scene.FindObjectOfType<Dog>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = game.Scene.FindObjectOfType<Animal>();
        var none = game.Scene.FindObjectOfType<Dog>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(found);
        Assert.Null(none);
    }
}
