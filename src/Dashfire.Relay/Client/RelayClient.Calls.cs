/*
 * Carries remote calls both ways: Call sends a local call to the server, runs it here, or both,
 * depending on its target, and OnCall takes one that the server relayed. Both paths put the
 * arguments, converted from their wire form, into a borrowed array and hand it to Invoke, which
 * runs the first matching method on the view's object. The arrays then go back to a pool, and the
 * reflected methods stay in a static cache that all clients in the process share.
 */
using System.Reflection;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay;

public sealed partial class RelayClient
{
    /// <summary>
    /// Keyed by component type and method name; a name with no callable method is cached too, as an
    /// empty array.
    /// </summary>
    private static readonly Dictionary<(Type, string), RemoteMethod[]> methodCache = new();
    // Argument arrays lent to calls, by length; a call may make another before it returns.
    private readonly Stack<object?[]>[] spareArguments = Enumerable.Range(0, RelayLimits.MaxCallArguments + 1).Select(_ => new Stack<object?[]>()).ToArray();

    internal void Call(RelayView view, string method, RpcTarget target, object?[] args)
    {
        if (args.Length > RelayLimits.MaxCallArguments) throw new ArgumentException($"A remote call takes at most {RelayLimits.MaxCallArguments} arguments.");
        // For a networked view in a room, MasterClient takes one way or the other: the master runs
        // the call here and sends nothing, another client sends it and doesn't run it. Offline,
        // this client stands in for the master.
        var runsHere = target is RpcTarget.All or RpcTarget.AllBuffered || target == RpcTarget.MasterClient && (offline || IsMasterClient);
        var goesOut = !offline && InRoom && view.IsNetworked && !(target == RpcTarget.MasterClient && IsMasterClient);
        if (!offline && !view.IsNetworked && target is RpcTarget.Others or RpcTarget.OthersBuffered)
            Warn($"'{view.GameObject.Name}' is not networked; the call '{method}' reaches nobody.");
        if (goesOut)
        {
            var wire = new List<object?>(args.Length);
            foreach (var a in args) wire.Add(ToWire(a));
            Send(new CallMessage { ViewId = view.ViewId, Method = method, Target = target, Arguments = wire });
        }
        if (!runsHere) return;
        // Here the values take the same way through the wire form as they would to a peer.
        var local = RentArguments(args.Length);
        for (var i = 0; i < args.Length; i++) local[i] = FromWire(ToWire(args[i]));
        Invoke(view, method, local, args.Length, LocalPlayer);
        ReturnArguments(local);
    }

    private void OnCall(CallRelayMessage m)
    {
        if (Find(m.ViewId) is not { } view)
        {
            Warn($"A call '{m.Method}' came for object {m.ViewId}, which does not exist here.");
            return;
        }
        var count = m.Arguments.Count;
        if (count > RelayLimits.MaxCallArguments)
        {
            Warn($"A call '{m.Method}' came with {count} arguments; at most {RelayLimits.MaxCallArguments} are taken.");
            return;
        }
        var args = RentArguments(count);
        for (var i = 0; i < count; i++) args[i] = FromWire(m.Arguments[i]);
        Invoke(view, m.Method, args, count, CurrentRoom?.GetPlayer(m.Sender));
        ReturnArguments(args);
    }

    /// <summary>
    /// A nested call with the same argument count finds the outer array already popped and gets
    /// another, so neither overwrites the other's values.
    /// </summary>
    private object?[] RentArguments(int count)
        => spareArguments[count].Count > 0 ? spareArguments[count].Pop() : new object?[count];

    private void ReturnArguments(object?[] args)
    {
        // Clearing keeps the pool from holding the last call's arguments alive.
        Array.Clear(args);
        spareArguments[args.Length].Push(args);
    }

    /// <summary>Runs the remote-callable method of that name on the view's object whose parameters take the arguments.</summary>
    private void Invoke(RelayView view, string method, object?[] args, int count, RelayParticipant? sender)
    {
        var components = view.GameObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsRemoved) continue;
            foreach (var m in Methods(c.GetType(), method))
            {
                // The search ends at the first fit, even if that method throws, so when two
                // overloads or components accept the arguments, one of them runs.
                if (!m.Fits(args, count)) continue;
                using var _ = Game.Enter();
                try { m.Invoke(c, args, new RelayMessageInfo(sender, view, ServerTimeMs)); }
                catch (Exception e) { Game.Log.Exception(e, c); }
                return;
            }
        }
        Warn($"No remote call '{method}' on '{view.GameObject.Name}' takes ({string.Join(", ", args.Take(count).Select(a => a?.GetType().Name ?? "null"))}).");
    }

    /// <summary>
    /// The attribute lookup ignores base declarations, so an override must carry RelayRpcAttribute
    /// itself to be callable.
    /// </summary>
    private static RemoteMethod[] Methods(Type type, string name)
    {
        lock (methodCache)
        {
            if (!methodCache.TryGetValue((type, name), out var list))
                methodCache[(type, name)] = list = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.IsDefined(typeof(RelayRpcAttribute), false))
                    .Select(m => new RemoteMethod(m)).ToArray();
            return list;
        }
    }
}
