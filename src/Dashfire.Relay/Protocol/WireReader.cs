/*
 * Decodes message bodies from a byte span with a cursor that only moves forward. The typed reads
 * all end in Take, which checks the bounds and advances; strings, counts and tagged values are
 * built on top of them. Counts are held to a limit before anything is allocated for them. The
 * cursor lives in the struct itself, so the reader must be passed by ref: a copy would advance
 * alone and the caller would read the same bytes again. After a message's Read, End confirms that
 * nothing is left over.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Dashfire.Relay.Protocol;

/// <summary>The reading twin of <see cref="WireWriter"/>; every fault is a <see cref="MalformedMessageException"/>.</summary>
public ref partial struct WireReader
{
    /// <summary>
    /// Borrowed, not copied: spans handed out by StringBytes point into it and are valid only as
    /// long as it is.
    /// </summary>
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

    public readonly int Remaining => data.Length - pos;
    /// <summary>Bytes read so far, so a caller can cut out what it just read.</summary>
    public readonly int Position => pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before the cursor moves, so a failed read leaves pos as it was. With 10 bytes
        // and pos 8, Take(4) throws because 12 is past the end.
        if (n < 0 || pos + n > data.Length) throw new MalformedMessageException($"truncated: wanted {n} bytes at offset {pos} of {data.Length}");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    /// <summary>
    /// Only 0 and 1 pass, so a read that has slipped out of step with the layout is often caught
    /// here.
    /// </summary>
    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new MalformedMessageException($"bad bool byte {b}"),
    };

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>
    /// Low seven bits come first, and a byte below 0x80 ends the number. AC 02 gives 0x2C, then 2
    /// shifted by 7: 44 + 256 = 300.
    /// </summary>
    public uint VarUInt()
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            // The fifth byte has room for only the top 4 of 32 bits. Anything above 0x0F would
            // overflow or ask for a sixth byte.
            if (shift == 28 && b > 0x0F) throw new MalformedMessageException("varint too long");
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new MalformedMessageException("varint too long");
    }

    public int VarInt()
    {
        var u = VarUInt();
        // Undoes the zigzag: even numbers are positive, odd ones negative. 6 gives 3; 5 gives 2 ^
        // -1 = -3.
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A varint count up to <paramref name="max"/>.</summary>
    public int VarCount(int max, string what)
    {
        var n = VarUInt();
        // The uint and the int are compared as long, so a count above int.MaxValue is refused here
        // and does not turn negative in the cast.
        if (n > max) throw new MalformedMessageException($"{n} {what} is over the limit of {max}");
        return (int)n;
    }

    public string? NullableString() => TryStringBytes(out var bytes) ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>A string's UTF-8 bytes, checked as a string is (bounded, valid UTF-8); false for the null string.</summary>
    public bool TryStringBytes(out ReadOnlySpan<byte> bytes)
    {
        var n = UShort();
        // 65535 marks null and is no length, so it is tested before the limit.
        if (n == ushort.MaxValue) { bytes = default; return false; }
        if (n > RelayLimits.MaxStringBytes) throw new MalformedMessageException($"string of {n} bytes is over the limit");
        bytes = Take(n);
        // GetString would quietly put replacement characters in place of bad bytes, so they are
        // refused first.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new MalformedMessageException("string is not valid UTF-8");
        return true;
    }

    /// <summary>A required string's bytes, without making the string.</summary>
    public ReadOnlySpan<byte> StringBytes() => TryStringBytes(out var bytes) ? bytes : throw new MalformedMessageException("a string is required here");

    public string String() => NullableString() ?? throw new MalformedMessageException("a string is required here");

    public int Count(int max, string what)
    {
        var n = UShort();
        if (n > max) throw new MalformedMessageException($"{n} {what} is over the limit of {max}");
        return n;
    }

    public Vector2 Vector2() => new(Float(), Float());
    public Vector3 Vector3() => new(Float(), Float(), Float());

    /// <summary>
    /// The tag decides how many bytes follow. SkipValue must consume the same bytes for each tag,
    /// so a change here needs one there.
    /// </summary>
    public object? Value(bool inStream = false)
    {
        var tag = Byte();
        switch ((WireTag)tag)
        {
            case WireTag.Null: return null;
            case WireTag.False: return false;
            case WireTag.True: return true;
            case WireTag.Int: return VarInt();
            case WireTag.Float: return Float();
            case WireTag.String: return String();
            case WireTag.StringArray:
            {
                var a = new string[Count(RelayLimits.MaxArrayLength, "array entries")];
                for (var i = 0; i < a.Length; i++) a[i] = String();
                return a;
            }
            case WireTag.IntArray:
            {
                var a = new int[Count(RelayLimits.MaxArrayLength, "array entries")];
                // Array entries are a fixed four bytes, unlike a single Int value, which lets
                // SkipValue step over the whole array at once.
                for (var i = 0; i < a.Length; i++) a[i] = Int();
                return a;
            }
            case WireTag.Vector2: return Vector2();
            case WireTag.Vector3: return Vector3();
            case WireTag.FlatVector3: return new Vector3(Float(), Float(), 0f);
            // A run needs earlier values to refer to, so outside a stream this tag falls through
            // to the default and is refused. A run of 0 is refused too.
            case WireTag.Same when inStream: return new WireSame(VarCount(RelayLimits.MaxStreamValues, "unchanged values") is var n and > 0 ? n : throw new MalformedMessageException("an empty run of unchanged values"));
            case WireTag.ObjectRef: return new RelayObjectRef(Int());
            case WireTag.ParticipantRef: return new RelayParticipantRef(Int());
            default: throw new MalformedMessageException($"unknown value tag {tag}");
        }
    }

    public List<object?> Values(int max)
    {
        var n = Count(max, "values");
        var list = new List<object?>(n);
        for (var i = 0; i < n; i++) list.Add(Value());
        return list;
    }

    /// <summary>A stream update's values: a varint count, and runs of unchanged values allowed; at most <paramref name="max"/> values in all.</summary>
    public List<object?> StreamValues(int max)
    {
        var n = VarCount(max, "values");
        var list = new List<object?>(n);
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            var v = Value(inStream: true);
            total += v is WireSame s ? s.Count : 1;
            // One token can stand for many values, so the limit on n is not enough. With max 10, a
            // value, a run of 9 and another value total 11 and throw.
            if (total > max) throw new MalformedMessageException($"more than {max} values in one update");
            list.Add(v);
        }
        return list;
    }

    public Dictionary<string, object?> Properties()
    {
        var n = Count(RelayLimits.MaxPropertiesPerTable, "properties");
        var props = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var key = String();
            // The indexer lets the last of two equal keys win, where Add would throw an
            // ArgumentException.
            props[key] = Value();
        }
        return props;
    }

    public string[] Strings(int max)
    {
        var a = new string[Count(max, "strings")];
        for (var i = 0; i < a.Length; i++) a[i] = String();
        return a;
    }

    /// <summary>
    /// Call it once the whole message is read; leftover bytes mean that the sender's layout differs
    /// from the one read.
    /// </summary>
    public readonly void End()
    {
        if (pos != data.Length) throw new MalformedMessageException($"{data.Length - pos} unexpected bytes after the message");
    }
}
