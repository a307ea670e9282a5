using System.Reflection;

namespace Dashfire.Engine;

/// <summary>Resolves designer-wired calls (and named repeating calls) to methods once.</summary>
internal static class EventBinding
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;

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
            if (m.Name != call.Method || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == (wantsArg ? 1 : 0) && (!wantsArg || Accepts(ps[0].ParameterType, call))) { method = m; break; }
        }
        if (method is null)
            return $"'{receiver.GetType().Name}' on '{call.Target.Name}' has no public method '{call.Method}' taking {(wantsArg ? call.ArgumentKind.ToString().ToLowerInvariant() : "no argument")}.";

        if (!wantsArg)
        {
            var action = (Action)method.CreateDelegate(typeof(Action), receiver);
            invoker = _ => action();
        }
        else
        {
            var paramType = method.GetParameters()[0].ParameterType;
            var args = new object?[1];
            invoker = value =>
            {
                args[0] = Convert(value, paramType);
                method.Invoke(receiver, args);
            };
        }
        return null;
    }

    public static Action BindMethod(Component owner, string name)
    {
        var m = owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(owner.GetType().Name, name);
        return (Action)m.CreateDelegate(typeof(Action), owner);
    }

    private static Component? FindComponent(GameObject obj, string typeName)
    {
        foreach (var c in obj.Components)
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        return null;
    }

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
        if (value is null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
