/*
 * Turns a designer-wired call, stored as component and method names, into a delegate, so that name
 * lookup happens at binding and not on each call. TryBind finds the receiver, picks a public
 * method whose parameter fits the argument kind, and wraps it in an invoker that takes one boxed
 * value; EventCall keeps that invoker after its first successful bind. BindMethod is the simpler
 * route for a parameterless method on a known component. Nothing is cached here, so callers hold
 * on to the delegates.
 */
using System.Reflection;

namespace Dashfire.Engine;

/// <summary>Resolves designer-wired calls (and named repeating calls) to methods once.</summary>
internal static class EventBinding
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>
    /// Returns null on success and otherwise a message for the log; the invoker is set only on
    /// success.
    /// </summary>
    public static string? TryBind(EventCall call, out Action<object?>? invoker)
    {
        invoker = null;
        if (call.Target is null) return $"Event call '{call.Method}' has no target object.";
        object? receiver = call.Component == "GameObject"
            ? call.Target
            : FindComponent(call.Target, call.Component);
        if (receiver is null) return $"Object '{call.Target.Name}' has no component '{call.Component}'.";

        var wantsArg = call.ArgumentKind != EventArgumentKind.None;
        MethodInfo? method = null;
        foreach (var m in receiver.GetType().GetMethods(Public))
        {
            // An open generic method cannot become a delegate until its type arguments are known,
            // so it is passed over.
            if (m.Name != call.Method || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            // Among overloads that fit, the first one reflection lists wins.
            if (ps.Length == (wantsArg ? 1 : 0) && (!wantsArg || Accepts(ps[0].ParameterType, call))) { method = m; break; }
        }
        if (method is null)
            return $"'{receiver.GetType().Name}' on '{call.Target.Name}' has no public method '{call.Method}' taking {(wantsArg ? call.ArgumentKind.ToString().ToLowerInvariant() : "no argument")}.";

        if (!wantsArg)
        {
            var action = (Action)method.CreateDelegate(typeof(Action), receiver);
            invoker = _ => action();
        }
        else invoker = WithArgument(method, receiver, method.GetParameters()[0].ParameterType);
        return null;
    }

    private static readonly MethodInfo BindTypedMethod = typeof(EventBinding).GetMethod(nameof(BindTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// A call with its argument through a delegate of the method's own type, as cheap as calling it
    /// directly. A value type other than the ones a designer can write (or a by-reference or
    /// pointer parameter) goes through reflection.
    /// </summary>
    private static Action<object?> WithArgument(MethodInfo method, object receiver, Type paramType)
    {
        if (paramType == typeof(int)) return BindTyped<int>(method, receiver);
        if (paramType == typeof(float)) return BindTyped<float>(method, receiver);
        if (paramType == typeof(bool)) return BindTyped<bool>(method, receiver);
        // The generic binder is closed over the parameter type through reflection once, here;
        // later calls go through the typed delegate.
        if (!paramType.IsValueType && !paramType.IsByRef && !paramType.IsPointer)
            return (Action<object?>)BindTypedMethod.MakeGenericMethod(paramType).Invoke(null, [method, receiver])!;
        var args = new object?[1];
        return value =>
        {
            args[0] = Convert(value, paramType);
            try { method.Invoke(receiver, args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Rethrows the method's own exception with its stack trace, so the log in
                // EventList.Invoke shows it and not the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
        };
    }

    private static Action<object?> BindTyped<T>(MethodInfo method, object receiver)
    {
        var call = method.CreateDelegate<Action<T>>(receiver);
        return value => call((T)Convert(value, typeof(T))!);
    }

    /// <summary>
    /// Also finds non-public methods, unlike TryBind, and throws when there is no parameterless
    /// match.
    /// </summary>
    public static Action BindMethod(Component owner, string name)
    {
        var m = owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(owner.GetType().Name, name);
        return (Action)m.CreateDelegate(typeof(Action), owner);
    }

    private static Component? FindComponent(GameObject obj, string typeName)
    {
        // Base type names match too, up to but excluding Component; the first match in component
        // order wins.
        foreach (var c in obj.Components)
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        return null;
    }

    /// <summary>
    /// An Int also fits a float parameter, which Convert widens. Dynamic accepts any single
    /// parameter, because the value's type is known only when the event is invoked.
    /// </summary>
    private static bool Accepts(Type p, EventCall call) => call.ArgumentKind switch
    {
        EventArgumentKind.Int => p == typeof(int) || p == typeof(float),
        EventArgumentKind.Float => p == typeof(float),
        EventArgumentKind.String => p == typeof(string),
        EventArgumentKind.Bool => p == typeof(bool),
        EventArgumentKind.Object => call.Argument is null ? !p.IsValueType : p.IsInstanceOfType(call.Argument),
        EventArgumentKind.Dynamic => true,
        _ => false,
    };

    private static object? Convert(object? value, Type to)
    {
        // Null becomes the zero value of a value type, so a null argument reaches an int parameter
        // as 0.
        if (value is null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        // The invariant culture makes the string "1.5" convert to 1.5f whatever the machine's
        // locale; a failed conversion throws.
        return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
