/*
 * Frames every relay message as one id byte followed by the body its class writes. Both Encode
 * overloads end in TryEncode, which reports a broken bound as text, while Encode turns that text
 * into an exception. Decode goes the other way: it checks the size, picks a reader by id, and then
 * checks that the body was used up and fits its kind's limit. A new message kind needs its own arm
 * in Decode's switch, or it can be sent but not read.
 */
namespace Dashfire.Relay.Protocol;

/// <summary>Turns bytes into messages by their id, and messages into bytes.</summary>
public static class RelayCodec
{
    public static byte[] Encode(RelayMessage message)
    {
        var w = new WireWriter();
        Encode(message, w);
        return w.ToArray();
    }

    /// <summary>
    /// On failure the writer has already been reset, so no partial message is left in it when this
    /// throws.
    /// </summary>
    public static void Encode(RelayMessage message, WireWriter w)
    {
        if (!TryEncode(message, w, out var problem)) throw new ArgumentException(problem);
    }

    /// <summary>
    /// Encodes into <paramref name="w"/> unless the message breaks a wire bound (too big, a string
    /// or table too long); the server uses this so that no reply it builds can throw.
    /// </summary>
    public static bool TryEncode(RelayMessage message, WireWriter w, out string problem)
    {
        // Clearing first lets one writer serve many messages, and makes the length check below
        // count this message alone.
        w.Reset();
        try
        {
            w.Byte(message.Id);
            message.Write(w);
        }
        catch (ArgumentException e)
        {
            // A bound may break halfway through a body, as when the 65th lobby property or a long
            // string is refused, so the bytes already written are discarded.
            w.Reset();
            problem = $"{message}: {e.Message}";
            return false;
        }
        // The length includes the id byte. The limit is 8192 bytes by default, but 8176 for
        // CallMessage and StreamMessage, which leave 16 bytes for the relayed form.
        if (w.Length > message.MaxBytes)
        {
            // The text is built before the reset, which would lose the length it reports.
            problem = $"{message} is {w.Length} bytes, over its {message.MaxBytes}-byte limit.";
            w.Reset();
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Throws MalformedMessageException for empty, oversized, unknown or overlong input, so a
    /// returned message has passed each check below.
    /// </summary>
    public static RelayMessage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) throw new MalformedMessageException("empty message");
        // The general limit is tested before any parsing, so an oversized message costs no
        // decoding work.
        if (data.Length > RelayLimits.MaxMessageBytes) throw new MalformedMessageException($"{data.Length} bytes is over the message limit");
        var r = new WireReader(data);
        var id = r.Byte();
        // The reader goes by reference, so each Read advances this same one and the end check sees
        // where the body stopped.
        RelayMessage m = id switch
        {
            HelloMessage.TypeId => HelloMessage.Read(ref r),
            JoinLobbyMessage.TypeId => JoinLobbyMessage.Read(ref r),
            LeaveLobbyMessage.TypeId => LeaveLobbyMessage.Read(ref r),
            RoomListQueryMessage.TypeId => RoomListQueryMessage.Read(ref r),
            CreateRoomMessage.TypeId => CreateRoomMessage.Read(ref r),
            JoinRoomMessage.TypeId => JoinRoomMessage.Read(ref r),
            JoinOrCreateRoomMessage.TypeId => JoinOrCreateRoomMessage.Read(ref r),
            JoinRandomRoomMessage.TypeId => JoinRandomRoomMessage.Read(ref r),
            LeaveRoomMessage.TypeId => LeaveRoomMessage.Read(ref r),
            SetNickNameMessage.TypeId => SetNickNameMessage.Read(ref r),
            SetRoomPropertiesMessage.TypeId => SetRoomPropertiesMessage.Read(ref r),
            SetPlayerPropertiesMessage.TypeId => SetPlayerPropertiesMessage.Read(ref r),
            SetRoomFlagsMessage.TypeId => SetRoomFlagsMessage.Read(ref r),
            InstantiateMessage.TypeId => InstantiateMessage.Read(ref r),
            DestroyMessage.TypeId => DestroyMessage.Read(ref r),
            CallMessage.TypeId => CallMessage.Read(ref r),
            StreamMessage.TypeId => StreamMessage.Read(ref r),
            LoadSceneMessage.TypeId => LoadSceneMessage.Read(ref r),
            ResumeSeatMessage.TypeId => ResumeSeatMessage.Read(ref r),
            WelcomeMessage.TypeId => WelcomeMessage.Read(ref r),
            LobbyJoinedMessage.TypeId => LobbyJoinedMessage.Read(ref r),
            LobbyLeftMessage.TypeId => LobbyLeftMessage.Read(ref r),
            RoomListMessage.TypeId => RoomListMessage.Read(ref r),
            OperationFailedMessage.TypeId => OperationFailedMessage.Read(ref r),
            RoomJoinedMessage.TypeId => RoomJoinedMessage.Read(ref r),
            ParticipantEnteredMessage.TypeId => ParticipantEnteredMessage.Read(ref r),
            ParticipantLeftMessage.TypeId => ParticipantLeftMessage.Read(ref r),
            MasterChangedMessage.TypeId => MasterChangedMessage.Read(ref r),
            RoomPropertiesMessage.TypeId => RoomPropertiesMessage.Read(ref r),
            PlayerPropertiesMessage.TypeId => PlayerPropertiesMessage.Read(ref r),
            RoomFlagsMessage.TypeId => RoomFlagsMessage.Read(ref r),
            CreatedMessage.TypeId => CreatedMessage.Read(ref r),
            RemovedMessage.TypeId => RemovedMessage.Read(ref r),
            CallRelayMessage.TypeId => CallRelayMessage.Read(ref r),
            StreamRelayMessage.TypeId => StreamRelayMessage.Read(ref r),
            SceneMessage.TypeId => SceneMessage.Read(ref r),
            RoomLeftMessage.TypeId => RoomLeftMessage.Read(ref r),
            NickNameChangedMessage.TypeId => NickNameChangedMessage.Read(ref r),
            RoomCountMessage.TypeId => RoomCountMessage.Read(ref r),
            SeatTokenMessage.TypeId => SeatTokenMessage.Read(ref r),
            SeatResumedMessage.TypeId => SeatResumedMessage.Read(ref r),
            RedirectMessage.TypeId => RedirectMessage.Read(ref r),
            _ => throw new MalformedMessageException($"unknown message id {id}"),
        };
        r.End();
        // The limit belongs to the message's kind, so it is known only once the object exists. A
        // CallMessage of 8180 bytes passes the general 8192 check and is refused here for
        // exceeding 8176.
        if (data.Length > m.MaxBytes) throw new MalformedMessageException($"{m} of {data.Length} bytes is over its limit of {m.MaxBytes}");
        return m;
    }
}
