using System.Reflection;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay;

public sealed partial class RelayClient
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> methodCache = new();

    internal void Call(RelayView view, string method, RpcTarget target, object?[] args)
    {
        if (args.Length > RelayLimits.MaxCallArguments) throw new ArgumentException($"A remote call takes at most {RelayLimits.MaxCallArguments} arguments.");
        var wire = new List<object?>(args.Length);
        foreach (var a in args) wire.Add(ToWire(a));
        var runsHere = target is RpcTarget.All or RpcTarget.AllBuffered || target == RpcTarget.MasterClient && (offline || IsMasterClient);
        var goesOut = !offline && InRoom && view.IsNetworked && !(target == RpcTarget.MasterClient && IsMasterClient);
        if (!offline && !view.IsNetworked && target is RpcTarget.Others or RpcTarget.OthersBuffered)
            Warn($"'{view.GameObject.Name}' is not networked; the call '{method}' reaches nobody.");
        if (goesOut) Send(new CallMessage { ViewId = view.ViewId, Method = method, Target = target, Arguments = wire });
        if (runsHere) Invoke(view, method, wire, LocalPlayer);
    }

    private void OnCall(CallRelayMessage m)
    {
        if (Find(m.ViewId) is not { } view)
        {
            Warn($"A call '{m.Method}' came for object {m.ViewId}, which does not exist here.");
            return;
        }
        Invoke(view, m.Method, m.Arguments, CurrentRoom?.GetPlayer(m.Sender));
    }

    /// <summary>Runs the remote-callable method of that name on the view's object whose parameters take the arguments.</summary>
    private void Invoke(RelayView view, string method, List<object?> wire, RelayParticipant? sender)
    {
        var args = new object?[wire.Count];
        for (var i = 0; i < wire.Count; i++) args[i] = FromWire(wire[i]);
        var info = new RelayMessageInfo(sender, view, ServerTimeMs);
        foreach (var c in view.GameObject.Components)
        {
            if (c.IsRemoved) continue;
            foreach (var m in Methods(c.GetType(), method))
            {
                if (!TryBind(m.GetParameters(), args, info, out var bound)) continue;
                using var _ = Game.Enter();
                try { m.Invoke(c, bound); }
                catch (TargetInvocationException e) { Game.Log.Exception(e.InnerException ?? e, c); }
                return;
            }
        }
        Warn($"No remote call '{method}' on '{view.GameObject.Name}' takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}).");
    }

    private static MethodInfo[] Methods(Type type, string name)
    {
        lock (methodCache)
        {
            if (!methodCache.TryGetValue((type, name), out var list))
                methodCache[(type, name)] = list = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.IsDefined(typeof(RelayRpcAttribute), false)).ToArray();
            return list;
        }
    }

    private static bool TryBind(ParameterInfo[] ps, object?[] args, RelayMessageInfo info, out object?[] bound)
    {
        var wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RelayMessageInfo);
        var n = ps.Length - (wantsInfo ? 1 : 0);
        bound = new object?[ps.Length];
        if (n != args.Length) return false;
        for (var i = 0; i < n; i++)
        {
            if (!TryConvert(args[i], ps[i].ParameterType, out var v)) return false;
            bound[i] = v;
        }
        if (wantsInfo) bound[^1] = info;
        return true;
    }

    private static bool TryConvert(object? a, Type to, out object? value)
    {
        value = a;
        if (a is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (to.IsInstanceOfType(a)) return true;
        if (to.IsEnum && a is int i) { value = Enum.ToObject(to, i); return true; }
        if (to == typeof(float) && a is int j) { value = (float)j; return true; }
        if (a is GameObject o)
        {
            if (to == typeof(RelayView)) { value = o.GetComponent<RelayView>(); return value is not null; }
            if (typeof(Component).IsAssignableFrom(to)) { value = o.GetComponent(to); return value is not null; }
        }
        return false;
    }
}
