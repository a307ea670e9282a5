/*
 * Checks how a remote call finds its method and how the arguments are converted on the way.
 * Offline() gives a game with one networked player that carries a Callee, whose marked methods
 * write what they received into a list. Offline, a call to RpcTarget.All runs before RPC returns,
 * so the list can be compared on the next line. The cases cover conversion, overloads, calls that
 * match nothing, and a call made from within another.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Relay.Tests;

/// <summary>Remote-callable methods of every parameter kind, to tell how arguments reach them.</summary>
public sealed class Callee : Component
{
    public readonly List<string> Calls = new();

    [RelayRpc] public void Scale(float f) => Calls.Add($"Scale {f}");
    [RelayRpc] public void Pick(Style s) => Calls.Add($"Pick {s}");
    [RelayRpc] public void Say(string text) => Calls.Add($"Say text {text}");
    [RelayRpc] public void Say(int number) => Calls.Add($"Say number {number}");
    [RelayRpc] public void Aim(RelayView target, Vector3 at) => Calls.Add($"Aim {target.ViewId} {at}");
    /// <summary>
    /// The caller passes the text alone and the info is supplied on arrival. The parameter must
    /// stay last, and its sender is actor 1 in these offline rooms.
    /// </summary>
    [RelayRpc] public void Maybe(string? text, RelayMessageInfo info) => Calls.Add($"Maybe {text ?? "null"} from {info.Sender?.ActorNumber}");
    /// <summary>Not marked: never callable by name.</summary>
    public void Hidden(int n) => Calls.Add($"Hidden {n}");
}

public class RemoteCallTests
{
    private static (GameInstance Game, RelayView View, Callee Callee) Offline()
    {
        var root = Path.Combine(Path.GetTempPath(), "dashfire-relay-tests", Guid.NewGuid().ToString("N"));
        Fixtures.WriteContent(root);
        var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = root });
        var client = RelayClient.For(game);
        client.OfflineMode = true;
        client.CreateRoom("R");
        var player = client.Instantiate(Fixtures.Player, Vector3.Zero)!;
        // The component is added inside the game's scope. That scope ends when this method
        // returns, which is why each test enters the game again for itself.
        using var _ = game.Enter();
        return (game, player.GetComponent<RelayView>()!, player.AddComponent<Callee>());
    }

    /// <summary>
    /// Each row holds the method, the argument list and the exact text that Callee must record. In
    /// the "Maybe" row, [null] is a list with one null argument, not a missing list.
    /// </summary>
    public static TheoryData<string, object?[], string> Calls => new()
    {
        { "Scale", [2.5f], "Scale 2.5" },
        { "Scale", [3], "Scale 3" },                      // an int stands for a float
        { "Pick", [(int)Style.Aerial], "Pick Aerial" },   // and for an enum
        { "Pick", [Style.Downwards], "Pick Downwards" },  // an enum goes as its number and comes back
        { "Say", ["hi"], "Say text hi" },                 // the overload whose parameters take the arguments
        { "Say", [7], "Say number 7" },
        { "Maybe", [null], "Maybe null from 1" },         // the message's info is added last
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_reaches_the_overload_that_takes_its_arguments(string method, object?[] args, string expected)
    {
        var (game, view, callee) = Offline();
        using var _ = game.Enter();
        // The array is passed as the argument list itself, so its elements become the separate
        // arguments.
        view.RPC(method, RpcTarget.All, args);
        Assert.Equal([expected], callee.Calls);
    }

    [Fact]
    public void An_object_passed_for_a_component_parameter_arrives_as_that_component()
    {
        var (game, view, callee) = Offline();
        using var _ = game.Enter();
        // The caller hands over the whole object although Aim declares a RelayView. The id in the
        // recorded text shows that the view found belongs to that same object.
        view.RPC("Aim", RpcTarget.All, view.GameObject, new Vector3(1, 2, 3));
        Assert.Equal([$"Aim {view.ViewId} <1, 2, 3>"], callee.Calls);
    }

    /// <summary>
    /// Three ways to miss: a method that exists but is not marked, a marked one whose parameter
    /// cannot take the argument, and a name that does not exist. Each ends in the same warning,
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("Hidden", 1)]
    [InlineData("Scale", "not a number")]
    [InlineData("Nothing", 1)]
    public void A_call_nothing_takes_runs_nothing_and_says_so(string method, object arg)
    {
        var (game, view, callee) = Offline();
        using var _ = game.Enter();
        view.RPC(method, RpcTarget.All, arg);
        Assert.Empty(callee.Calls);
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"No remote call '{method}'"));
    }

    [Fact]
    public void A_call_made_from_inside_a_call_gets_its_own_arguments()
    {
        var (game, view, callee) = Offline();
        using var _ = game.Enter();
        // Sits on the same object as the Callee, so one view serves both the outer call and the
        // inner one.
        var inner = view.GameObject.AddComponent<Forwarder>();
        inner.View = view;
        view.RPC("Forward", RpcTarget.All, 5);
        // Forward receives 5 and calls Say with 5 + 1 = 6. It notes its own argument after that
        // call has returned, so the 5 in Seen shows that the inner call did not disturb it.
        Assert.Equal(["Say number 6"], callee.Calls);
        Assert.Equal([5], inner.Seen);
    }

    /// <summary>Answers one call with another, so the two are in flight at once.</summary>
    public sealed class Forwarder : Component
    {
        /// <summary>
        /// Must be set before the first call arrives, because Forward uses it without a null check.
        /// </summary>
        public RelayView? View;
        public readonly List<int> Seen = new();

        [RelayRpc]
        public void Forward(int n)
        {
            View!.RPC("Say", RpcTarget.All, n + 1);
            Seen.Add(n);
        }
    }
}
