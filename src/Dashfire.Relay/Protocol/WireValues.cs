namespace Dashfire.Relay.Protocol;

/// <summary>A networked object as it travels: its view id (0 for none).</summary>
public readonly record struct RelayObjectRef(int ViewId);

/// <summary>A participant as it travels: its actor number in the room.</summary>
public readonly record struct RelayParticipantRef(int ActorNumber);

/// <summary>The value tags; the byte values are the wire format and never change.</summary>
internal enum WireTag : byte
{
    Null = 0, False = 1, True = 2, Int = 3, Float = 4, String = 5, StringArray = 6, IntArray = 7,
    Vector2 = 8, Vector3 = 9, ObjectRef = 10, ParticipantRef = 11,
    /// <summary>A 3-float vector whose z is 0 (every position of a side-view game): x and y only.</summary>
    FlatVector3 = 12,
    /// <summary>In a state stream only: the next n values are as in the sender's last updates.</summary>
    Same = 13,
}

/// <summary>In a state stream: this many values unchanged since the sender's previous updates.</summary>
public readonly record struct WireSame(int Count);
