namespace Dashfire.Relay;

/// <summary>Codes of refused operations; the message beside each code is what the player reads.</summary>
public static class RelayErrorCodes
{
    public const short RoomNameTaken = 32766;
    public const short RoomFull = 32765;
    public const short RoomClosed = 32764;
    public const short ServerFull = 32762;
    public const short NoMatchFound = 32760;
    public const short RoomNotFound = 32758;
    /// <summary>The room lives on another server of the lobby, which could not be reached.</summary>
    public const short RoomServerUnreachable = 32757;
    public const short NotAllowed = -3;
    public const short InvalidArguments = -6;
    /// <summary>The client refused the operation itself (not connected, not in a room).</summary>
    public const short NotReady = -7;

    public const string RoomNameTakenText = "A room with this name already exists.";
    public const string RoomFullText = "The room is full.";
    public const string RoomClosedText = "The room is closed.";
    public const string RoomNotFoundText = "The room does not exist.";
    public const string NoMatchFoundText = "No open room with a free place was found.";
    public const string ServerFullText = "The server has no room for another room.";
    public const string RoomServerUnreachableText = "The room's server could not be reached.";

    /// <summary>The one room-list query the server understands: the whole default lobby.</summary>
    public const string ListAllQuery = "where 1=1;";
}
