/*
 * Maps a component's class name, as data writes it, to a concrete type by scanning assemblies with
 * reflection. Find answers from the shared name table and, on a miss, lets ScanKnown load and
 * register the known assemblies before it reports a problem. One lock guards the tables; Find
 * still holds it when ScanKnown calls Register, which works because a thread may re-enter its own
 * lock.
 */
using System.Reflection;

namespace Dashfire.Engine;

/// <summary>Component types by their class name, from the engine and the game's assemblies.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();
    private static readonly string[] KnownAssemblies = ["Dashfire.Game", "Dashfire.Relay", "Dashfire.Hosting"];

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                // A type that is abstract or lacks a public parameterless constructor is skipped,
                // so data that names it gets the unknown-type problem.
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                // The first type keeps its entry when a second shares its name, but Find tests
                // Ambiguous first, so neither is returned.
                if (ByName.TryGetValue(t.Name, out var other) && other != t) Ambiguous.Add(t.Name);
                else ByName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            if (!ByName.ContainsKey(name)) ScanKnown();
            if (Ambiguous.Contains(name)) { problem = $"component type '{name}' is ambiguous"; return null; }
            if (ByName.TryGetValue(name, out var t)) return t;
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    private static void ScanKnown()
    {
        Register(typeof(Component).Assembly);
        foreach (var name in KnownAssemblies)
        {
            try { Register(Assembly.Load(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name?.StartsWith("Dashfire", StringComparison.Ordinal) == true) Register(a);
    }
}
