using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Relay;

/// <summary>
/// One state-stream update of one networked object: the owner writes values in order, every
/// other participant reads them back in the same order.
/// </summary>
public sealed class RelayStream
{
    private readonly RelayClient client;
    internal readonly List<object?> Values;
    private int readIndex;

    internal RelayStream(RelayClient client, bool writing, List<object?> values)
    {
        this.client = client;
        IsWriting = writing;
        Values = values;
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => Values.Count;

    /// <summary>Writes the next value: null, bool, int, float, string, string[], int[], vectors, an enum (as its int), an object or a participant.</summary>
    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("This stream is being read.");
        Values.Add(client.ToWire(value));
    }

    /// <summary>The next value; objects arrive as <see cref="GameObject"/> (null when unknown here), participants as <see cref="RelayParticipant"/>.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("This stream is being written.");
        if (readIndex >= Values.Count) throw new RelayStreamException($"The update holds {Values.Count} values; there is no value {readIndex + 1}.");
        return client.FromWire(Values[readIndex++]);
    }

    /// <summary>The next value as <typeparamref name="T"/>; a value of another type stops this update.</summary>
    public T ReceiveNext<T>()
    {
        var index = readIndex;
        var v = ReceiveNext();
        if (v is T t) return t;
        if (v is null && default(T) is null) return default!;
        if (typeof(T).IsEnum && v is int i) return (T)Enum.ToObject(typeof(T), i);
        throw new RelayStreamException($"Value {index + 1} is {(v is null ? "null" : v.GetType().Name)}, not {typeof(T).Name}.");
    }

    public Vector3 ReceiveVector3() => ReceiveNext<Vector3>();
    public Vector2 ReceiveVector2() => ReceiveNext<Vector2>();
}

/// <summary>A stream update did not hold what its reader expected.</summary>
public sealed class RelayStreamException(string message) : Exception(message);

/// <summary>Who sent a call or an update, and when (in the server's clock).</summary>
public readonly record struct RelayMessageInfo(RelayParticipant? Sender, RelayView? View, double SentServerTime);

/// <summary>A component whose state travels in its networked object's state stream.</summary>
public interface IRelayObservable
{
    void OnRelaySerializeView(RelayStream stream, RelayMessageInfo info);
}

/// <summary>A network operation that the local participant may not do (removing another's object).</summary>
public sealed class RelayOperationException(string message) : InvalidOperationException(message);
