namespace Dashfire.Engine;

/// <summary>What a designer-wired call passes to its method.</summary>
public enum EventArgumentKind { None, Int, Float, String, Bool, Object, Dynamic }

/// <summary>
/// One designer-wired call: a method by name on a component of a target object, with one
/// optional argument fixed in data, or (Dynamic) the value the event is invoked with.
/// </summary>
public sealed class EventCall
{
    private Action<object?>? bound;

    public GameObject? Target { get; set; }
    /// <summary>The component's type name, or "GameObject" for the object itself.</summary>
    public string Component { get; set; } = "";
    public string Method { get; set; } = "";
    public EventArgumentKind ArgumentKind { get; set; }
    public object? Argument { get; set; }

    /// <summary>Checks that the call can be bound; returns why not, or null.</summary>
    public string? Validate() => EventBinding.TryBind(this, out _);

    internal void Invoke(object? dynamicArgument, GameLog? log)
    {
        if (Target is null || Target.IsDestroyed) return;
        if (bound is null)
        {
            var error = EventBinding.TryBind(this, out bound);
            if (error is not null) { log?.Warning(error); return; }
        }
        bound!(ArgumentKind == EventArgumentKind.Dynamic ? dynamicArgument : Argument);
    }
}

/// <summary>
/// A designer-wired event list: calls made in order when it is invoked. Code may add listeners too.
/// </summary>
public sealed class EventList
{
    private readonly List<Action<object?>> listeners = new();

    public List<EventCall> Calls { get; } = new();
    public int Count => Calls.Count + listeners.Count;

    public void AddListener(Action listener) => listeners.Add(_ => listener());
    public void AddListener(Action<object?> listener) => listeners.Add(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke() => Invoke(null);

    /// <summary>Runs every call in order; a call that throws is logged and the rest still run.</summary>
    public void Invoke(object? argument)
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            var log = call.Target?.Game.Log;
            try { call.Invoke(argument, log); }
            catch (Exception e) { log?.Exception(e, call.Target); }
        }
        for (var i = 0; i < listeners.Count; i++) listeners[i](argument);
    }
}
