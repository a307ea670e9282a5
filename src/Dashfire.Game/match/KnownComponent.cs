using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The first component of type <typeparamref name="T"/> on an object, looked up once and kept
/// for per-frame readers. Components are only ever appended to an object, so the kept one stays
/// the first until it is removed (or the object changes); a missing one is looked for again.
/// </summary>
public struct KnownComponent<T> where T : Component
{
    private GameObject? of;
    private T? found;

    /// <summary>The same answer as <c>o.GetComponent&lt;T&gt;()</c>.</summary>
    public T? Of(GameObject o)
    {
        if (found is null || found.IsRemoved || !ReferenceEquals(o, of))
        {
            of = o;
            found = o.GetComponent<T>();
        }
        return found;
    }
}
