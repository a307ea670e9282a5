using System.Collections.Concurrent;
using System.Reflection;

namespace Dashfire.Engine;

/// <summary>
/// Which callbacks a component type overrides. The runtime only lists a component for the phases
/// it takes part in, so an object with nothing to do each frame costs nothing.
/// </summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool Start { get; private init; }
    public bool Contacts { get; private init; }
    public bool Triggers { get; private init; }

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, Build);

    private static ComponentTraits Build(Type type)
    {
        bool Overrides(string name, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        return new ComponentTraits
        {
            Update = Overrides("Update"),
            LateUpdate = Overrides("LateUpdate"),
            FixedUpdate = Overrides("FixedUpdate"),
            Start = Overrides("Start"),
            Contacts = Overrides("OnCollisionEnter", typeof(Collision)) || Overrides("OnCollisionStay", typeof(Collision)) || Overrides("OnCollisionExit", typeof(Collision)),
            Triggers = Overrides("OnTriggerEnter", typeof(Collider)) || Overrides("OnTriggerStay", typeof(Collider)) || Overrides("OnTriggerExit", typeof(Collider)),
        };
    }
}
