/*
 * Exercises EventList, which calls methods picked by component and method name on a target object.
 * The tests add EventCall entries aimed at a Receiver, invoke the list, then read what arrived
 * from Receiver.Calls and what went wrong from the game's log. Between them they cover fixed and
 * passed-in arguments, order, methods that throw and a name that does not resolve. Neither a
 * throwing method nor an unresolved name may let an exception out of Invoke.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class EventListTests
{
    /// <summary>
    /// Methods that succeed record their name or argument in Calls in the order they run; the Boom
    /// ones throw, so they show up only in the log.
    /// </summary>
    public sealed class Receiver : Component
    {
        public List<string> Calls = new();
        public void Ping() => Calls.Add("Ping");
        public void TakeInt(int v) => Calls.Add($"int {v}");
        public void TakeFloat(float v) => Calls.Add($"float {v}");
        public void TakeString(string v) => Calls.Add($"string {v}");
        public void TakeBool(bool v) => Calls.Add($"bool {v}");
        public void TakeObject(GameObject v) => Calls.Add($"object {v.Name}");
        public void Boom() => throw new InvalidOperationException("wired call failed");
        public void BoomWith(int v) => throw new InvalidOperationException($"wired call failed with {v}");
        public void TakeVector(System.Numerics.Vector2 v) => Calls.Add($"vector {v.X},{v.Y}");
        public void BoomWithVector(System.Numerics.Vector2 v) => throw new InvalidOperationException($"wired call failed at {v.X}");
    }

    /// <summary>
    /// Each row holds a method, its argument and the text its exception carries, which includes the
    /// argument to prove that the value arrived.
    /// </summary>
    public static TheoryData<string, object, string> Throwers => new()
    {
        { "BoomWith", 3, "wired call failed with 3" },
        { "BoomWithVector", new System.Numerics.Vector2(3, 4), "wired call failed at 3" },
    };

    [Theory]
    [MemberData(nameof(Throwers))]
    public void A_call_with_an_argument_that_throws_is_logged_as_its_own_exception(string method, object argument, string message)
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var obj = game.CreateObject("target");
        obj.AddComponent<Receiver>();
        var list = new EventList();
        // Dynamic passes on the argument given to Invoke, so Argument stays unset here.
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = method, ArgumentKind = EventArgumentKind.Dynamic });

        // The first call binds, the second goes through what it bound.
        list.Invoke(argument);
        list.Invoke(argument);

        var logged = game.Log.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Message).ToList();
        Assert.Equal(2, logged.Count);
        Assert.All(logged, m => Assert.Contains("InvalidOperationException: " + message, m));
        // A plain reflection call wraps what the method throws in TargetInvocationException; the
        // log must name the inner exception for both the binding and the bound call.
        Assert.All(logged, m => Assert.DoesNotContain("TargetInvocationException", m));
    }

    [Fact]
    public void A_value_type_no_designer_writes_still_reaches_its_method()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var obj = game.CreateObject("target");
        var r = obj.AddComponent<Receiver>();
        var list = new EventList();
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeVector", ArgumentKind = EventArgumentKind.Dynamic });
        list.Invoke(new System.Numerics.Vector2(3, 4));
        // With null there is no vector to pass, so the method gets the default value and records
        // 0,0.
        list.Invoke(null);
        Assert.Equal(["vector 3,4", "vector 0,0"], r.Calls);
    }

    [Fact]
    public void Calls_run_in_order_with_their_arguments()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var obj = game.CreateObject("target");
        var r = obj.AddComponent<Receiver>();
        var list = new EventList();
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "Ping" });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeInt", ArgumentKind = EventArgumentKind.Int, Argument = 7 });
        // Throws in the middle of the list, so the entries after it prove that one failure does
        // not stop the rest.
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "Boom" });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeFloat", ArgumentKind = EventArgumentKind.Float, Argument = 1.5f });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeString", ArgumentKind = EventArgumentKind.String, Argument = "hi" });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeBool", ArgumentKind = EventArgumentKind.Bool, Argument = true });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeObject", ArgumentKind = EventArgumentKind.Object, Argument = obj });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeString", ArgumentKind = EventArgumentKind.Dynamic });
        // Component names the GameObject itself here, not one of its components. It comes last so
        // that the target is still active during the other calls.
        list.Calls.Add(new EventCall { Target = obj, Component = "GameObject", Method = "SetActive", ArgumentKind = EventArgumentKind.Bool, Argument = false });

        list.Invoke("swiped");

        // Seven records come from nine calls: Boom shows in ExceptionCount and SetActive in
        // ActiveSelf.
        Assert.Equal(["Ping", "int 7", "float 1.5", "string hi", "bool True", "object target", "string swiped"], r.Calls);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1, game.Log.ExceptionCount);
    }

    [Fact]
    public void A_call_that_cannot_bind_is_reported_not_thrown()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var obj = game.CreateObject("target");
        obj.AddComponent<Receiver>();
        var call = new EventCall { Target = obj, Component = "Receiver", Method = "Missing" };
        Assert.Contains("no public method 'Missing'", call.Validate());
        var list = new EventList();
        list.Calls.Add(call);
        list.Invoke();
        // Validate and Invoke together leave one warning, and Invoke returns normally.
        Assert.Equal(1, game.Log.WarningCount);
    }
}
