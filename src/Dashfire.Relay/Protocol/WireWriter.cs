/*
 * Encodes message bodies into one array that grows as needed and can be reused after Reset. Each
 * write reserves its bytes through Take and fills them; strings, counts, tagged values and tables
 * are built from those small writes. Limits are enforced with ArgumentException, but what was
 * written before the failure stays in the buffer, so the caller has to Reset before using the
 * writer again. Formats must match WireReader's method for method.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Dashfire.Relay.Protocol;

/// <summary>Little-endian writer into a growing buffer. Values carry a one-byte tag.</summary>
public sealed class WireWriter
{
    private byte[] buffer;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }
    /// <summary>
    /// A view, not a copy: later writes may overwrite it after a Reset, or leave it on the old
    /// array once the buffer has grown.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    /// <summary>
    /// The whole array, of which only the first Length bytes are the message. Fetch it again after
    /// writing, since growth replaces it.
    /// </summary>
    public byte[] Buffer => buffer;
    public void Reset() => Length = 0;
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Take(int n)
    {
        // Doubling keeps repeated small writes cheap, and Max covers one large write. From 256
        // bytes with 250 used, 10 more give 512, while 400 more give 650.
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        // The span may still hold bytes of an earlier message, so the caller must fill all of it.
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte v) => Take(1)[0] = v;
    /// <summary>Bytes already encoded elsewhere, as they are.</summary>
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    /// <summary>Seven bits a byte, small numbers first.</summary>
    public void VarUInt(uint v)
    {
        // 300 becomes AC 02: the low seven bits with the top bit set for more to come, then 300 >>
        // 7 = 2.
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    /// <summary>Zigzag then varint, so small negative numbers stay small too.</summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void String(string? v)
    {
        // 65535 stands for null, so MaxStringBytes has to stay below it.
        if (v is null) { UShort(ushort.MaxValue); return; }
        // The length goes before the text and counts UTF-8 bytes, not chars: "é" is one char but
        // has length 2.
        var n = Encoding.UTF8.GetByteCount(v);
        if (n > RelayLimits.MaxStringBytes) throw new ArgumentException($"A string of {n} bytes is over the {RelayLimits.MaxStringBytes}-byte limit.");
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(v, Take(n));
    }

    public void Count(int n, int max, string what)
    {
        if (n < 0 || n > max) throw new ArgumentException($"{n} {what} is over the limit of {max}.");
        // The cast keeps the number whole only while max is at most 65535.
        UShort((ushort)n);
    }

    public void Vector2(Vector2 v) { Float(v.X); Float(v.Y); }
    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }

    /// <summary>Writes one tagged value. Only the wire's value types are accepted.</summary>
    public void Value(object? v)
    {
        switch (v)
        {
            case null: Byte((byte)WireTag.Null); break;
            case bool b: Byte((byte)(b ? WireTag.True : WireTag.False)); break;
            case int i: Byte((byte)WireTag.Int); VarInt(i); break;
            case float f: Byte((byte)WireTag.Float); Float(f); break;
            case string s: Byte((byte)WireTag.String); String(s); break;
            case string[] sa:
                Byte((byte)WireTag.StringArray); Count(sa.Length, RelayLimits.MaxArrayLength, "array entries");
                // A null entry would go out as the null marker, which the reader refuses inside an
                // array, so entries must not be null.
                foreach (var s in sa) String(s);
                break;
            case int[] ia:
                Byte((byte)WireTag.IntArray); Count(ia.Length, RelayLimits.MaxArrayLength, "array entries");
                foreach (var i in ia) Int(i);
                break;
            case Vector2 v2: Byte((byte)WireTag.Vector2); Vector2(v2); break;
            // Has to come before the general Vector3 case. Comparing bits keeps negative zero out,
            // as the reader restores z as plain 0. (3, 4, 0) takes 9 bytes with its tag, not 13.
            case Vector3 v3 when BitConverter.SingleToInt32Bits(v3.Z) == 0: Byte((byte)WireTag.FlatVector3); Float(v3.X); Float(v3.Y); break;
            case Vector3 v3: Byte((byte)WireTag.Vector3); Vector3(v3); break;
            // Written wherever it is given, but the reader takes it only in a stream and with a
            // count above 0.
            case WireSame same: Byte((byte)WireTag.Same); VarUInt((uint)same.Count); break;
            case RelayObjectRef o: Byte((byte)WireTag.ObjectRef); Int(o.ViewId); break;
            case RelayParticipantRef p: Byte((byte)WireTag.ParticipantRef); Int(p.ActorNumber); break;
            default: throw new ArgumentException($"A {v.GetType().Name} cannot travel; use null, bool, int, float, string, string[], int[], vectors or references.");
        }
    }

    public void StreamValues(IReadOnlyList<object?> values)
    {
        // Counts tokens, with a run as one, while the reader also limits the values that the runs
        // stand for.
        if (values.Count > RelayLimits.MaxStreamValues) throw new ArgumentException($"{values.Count} values is over the limit of {RelayLimits.MaxStreamValues}.");
        VarUInt((uint)values.Count);
        foreach (var v in values) Value(v);
    }

    public void Values(IReadOnlyList<object?> values, int max)
    {
        // A two-byte count, where StreamValues writes a varint, so each needs its own reading
        // method.
        Count(values.Count, max, "values");
        foreach (var v in values) Value(v);
    }

    /// <summary>A property table: count, then key and value pairs. A null value removes the key.</summary>
    public void Properties(IReadOnlyDictionary<string, object?>? props)
    {
        // A null table looks the same as an empty one on the wire and reads back as empty.
        if (props is null) { UShort(0); return; }
        Count(props.Count, RelayLimits.MaxPropertiesPerTable, "properties");
        foreach (var (k, v) in props) { String(k); Value(v); }
    }

    public void Strings(IReadOnlyList<string> list, int max)
    {
        Count(list.Count, max, "strings");
        // Entries carry no tag, unlike a string[] passed to Value, so read them with Strings.
        foreach (var s in list) String(s);
    }
}
