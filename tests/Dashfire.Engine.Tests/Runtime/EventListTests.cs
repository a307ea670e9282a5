using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class EventListTests
{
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
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "Boom" });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeFloat", ArgumentKind = EventArgumentKind.Float, Argument = 1.5f });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeString", ArgumentKind = EventArgumentKind.String, Argument = "hi" });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeBool", ArgumentKind = EventArgumentKind.Bool, Argument = true });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeObject", ArgumentKind = EventArgumentKind.Object, Argument = obj });
        list.Calls.Add(new EventCall { Target = obj, Component = "Receiver", Method = "TakeString", ArgumentKind = EventArgumentKind.Dynamic });
        list.Calls.Add(new EventCall { Target = obj, Component = "GameObject", Method = "SetActive", ArgumentKind = EventArgumentKind.Bool, Argument = false });

        list.Invoke("swiped");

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
        Assert.Equal(1, game.Log.WarningCount);
    }
}
