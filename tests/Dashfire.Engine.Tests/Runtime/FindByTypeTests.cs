/*
 * Tests searching a scene by component type. Cat and Dog share the base Animal, so a search for
 * Animal can match both while a search for Dog finds nothing. Objects are created, switched off or
 * destroyed between searches to show that no answer outlives the state it came from.
 */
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
        // This search for Dog comes before any Dog exists; the next one must not repeat the empty
        // answer.
        Assert.Null(game.Scene.FindObjectOfType<Dog>());

        var dog = game.CreateObject("dog").AddComponent<Dog>();
        Assert.Same(dog, game.Scene.FindObjectOfType<Dog>());
        Assert.Equal(["cat", "dog"], game.Scene.FindObjectsOfType<Animal>().Select(a => a.Name));

        Component.Destroy(dog.GameObject);
        // Destruction takes effect at the end of a frame, so one must pass before the searches.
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
        // Warms up both the hit and the miss, so the measured calls below pay for no first-time
        // work.
        game.Scene.FindObjectOfType<Animal>();
        game.Scene.FindObjectOfType<Dog>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = game.Scene.FindObjectOfType<Animal>();
        var none = game.Scene.FindObjectOfType<Dog>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(found);
        Assert.Null(none);
    }

    [Fact]
    public void A_kept_find_holds_while_its_object_would_be_found_and_looks_again_once_not()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var first = game.CreateObject("first").AddComponent<Cat>();
        Cat? kept = null;
        Assert.Same(first, game.Scene.FindObjectOfType(ref kept));
        Assert.Same(first, kept);

        // Switched off: the kept one is not what a search finds any more.
        var second = game.CreateObject("second").AddComponent<Cat>();
        first.GameObject.SetActive(false);
        Assert.Same(second, game.Scene.FindObjectOfType(ref kept));
        Assert.Same(second, kept);

        Component.Destroy(second.GameObject);
        game.Ticks(1);
        // With no active Cat left, the search also clears the ref, so the caller does not keep a
        // destroyed component.
        Assert.Null(game.Scene.FindObjectOfType(ref kept));
        Assert.Null(kept);
    }
}
