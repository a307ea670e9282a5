using System.Runtime.CompilerServices;

namespace Dashfire.Engine;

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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Of(GameObject o)
        => found is not null && !found.IsRemoved && ReferenceEquals(o, of) ? found : LookUp(o);

    // Apart from the kept answer, which is asked for many times a frame and costs a compare.
    private T? LookUp(GameObject o)
    {
        of = o;
        return found = o.GetComponent<T>();
    }
}
