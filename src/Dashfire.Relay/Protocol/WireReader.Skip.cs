namespace Dashfire.Relay.Protocol;

/// <summary>
/// Stepping over values with the same checks as reading them, but making nothing: the relay
/// checks what it forwards without building objects it would only write out again.
/// </summary>
public ref partial struct WireReader
{
    /// <summary>Checks and steps over one value; how many values it stands for (a run of unchanged ones is several).</summary>
    public int SkipValue(bool inStream = false)
    {
        var tag = Byte();
        switch ((WireTag)tag)
        {
            case WireTag.Null or WireTag.False or WireTag.True: return 1;
            case WireTag.Int: VarInt(); return 1;
            case WireTag.Float or WireTag.ObjectRef or WireTag.ParticipantRef: Take(4); return 1;
            case WireTag.String: StringBytes(); return 1;
            case WireTag.StringArray:
            {
                var n = Count(RelayLimits.MaxArrayLength, "array entries");
                for (var i = 0; i < n; i++) StringBytes();
                return 1;
            }
            case WireTag.IntArray: Take(4 * Count(RelayLimits.MaxArrayLength, "array entries")); return 1;
            case WireTag.Vector2 or WireTag.FlatVector3: Take(8); return 1;
            case WireTag.Vector3: Take(12); return 1;
            case WireTag.Same when inStream:
                return VarCount(RelayLimits.MaxStreamValues, "unchanged values") is var run and > 0 ? run : throw new MalformedMessageException("an empty run of unchanged values");
            default: throw new MalformedMessageException($"unknown value tag {tag}");
        }
    }

    /// <summary>Steps over a stream update's values as <see cref="StreamValues"/> reads them.</summary>
    public void SkipStreamValues(int max)
    {
        var n = VarCount(max, "values");
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            total += SkipValue(inStream: true);
            if (total > max) throw new MalformedMessageException($"more than {max} values in one update");
        }
    }

    /// <summary>Steps over a call's arguments as <see cref="Values"/> reads them.</summary>
    public void SkipValues(int max)
    {
        var n = Count(max, "values");
        for (var i = 0; i < n; i++) SkipValue();
    }
}
