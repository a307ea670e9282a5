using System.Linq.Expressions;
using System.Reflection;
using Dashfire.Engine;

namespace Dashfire.Relay;

/// <summary>
/// One <see cref="RelayRpcAttribute"/> method, called through a delegate compiled once: the
/// arguments are unboxed straight into the call (an int taken for an enum or a float is converted
/// there), so a call neither boxes nor goes through reflection.
/// </summary>
internal sealed class RemoteMethod
{
    private readonly Type[] parameters;
    private readonly Action<Component, object?[], RelayMessageInfo> call;

    public RemoteMethod(MethodInfo method)
    {
        var ps = method.GetParameters();
        WantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RelayMessageInfo);
        parameters = ps.Take(ps.Length - (WantsInfo ? 1 : 0)).Select(p => p.ParameterType).ToArray();
        call = Compile(method, parameters, WantsInfo);
    }

    public bool WantsInfo { get; }
    public int Arity => parameters.Length;

    /// <summary>Whether the arguments, as they came off the wire, can be passed to this method.</summary>
    public bool Fits(object?[] args, int count)
    {
        if (count != parameters.Length) return false;
        for (var i = 0; i < count; i++)
            if (!Fits(args[i], parameters[i])) return false;
        return true;
    }

    /// <summary>Calls the method; an object passed for a component parameter becomes that component first.</summary>
    public void Invoke(Component target, object?[] args, RelayMessageInfo info)
    {
        for (var i = 0; i < parameters.Length; i++)
            if (args[i] is GameObject o && !parameters[i].IsInstanceOfType(o)) args[i] = o.GetComponent(parameters[i]);
        call(target, args, info);
    }

    private static bool Fits(object? a, Type to)
    {
        if (a is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (to.IsInstanceOfType(a)) return true;
        if (a is int) return to.IsEnum || to == typeof(float);
        if (a is GameObject o && typeof(Component).IsAssignableFrom(to)) return o.GetComponent(to) is not null;
        return false;
    }

    private static Action<Component, object?[], RelayMessageInfo> Compile(MethodInfo method, Type[] parameters, bool wantsInfo)
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var info = Expression.Parameter(typeof(RelayMessageInfo), "info");
        var values = parameters.Select((p, i) => Argument(Expression.ArrayIndex(args, Expression.Constant(i)), p)).ToList();
        if (wantsInfo) values.Add(info);
        var body = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, values);
        return Expression.Lambda<Action<Component, object?[], RelayMessageInfo>>(body, target, args, info).Compile();
    }

    /// <summary>The argument unboxed to the parameter's type; an int stands for an enum or a float.</summary>
    private static Expression Argument(Expression a, Type to)
    {
        if (to == typeof(object)) return a;
        if (to.IsEnum || to == typeof(float))
            return Expression.Condition(Expression.TypeIs(a, typeof(int)), Expression.Convert(Expression.Unbox(a, typeof(int)), to), Expression.Convert(a, to));
        return Expression.Convert(a, to);
    }
}
