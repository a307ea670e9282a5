/*
 * Gives the lobby tests one place for the slash-separated scene paths they hand to the UI driver.
 * Child paths are built from their parent's constant, so renaming a panel in the scene means
 * changing a single value here. Lookups go by this text, so each value has to match the scene's
 * object names exactly.
 */
namespace Dashfire.Game.Tests.Lobby;

/// <summary>Where the controls of the shipped "Lobby" scene are.</summary>
internal static class LobbyPaths
{
    public const string Connect = "Canvas/Connect";
    public const string Username = Connect + "/Username";
    public const string NameError = Connect + "/NameError";
    public const string ConnectButton = Connect + "/ConnectButton";
    public const string OfflineNotice = Connect + "/OfflineNotice";
    public const string OfflineText = OfflineNotice + "/ErrorText";
    public const string Tutorial = Connect + "/Extras/Tutorial";
    /// <summary>
    /// A root written out in full, like the other "Canvas/..." values: the panels are siblings
    /// under the canvas, not children of the connection screen.
    /// </summary>
    public const string Browser = "Canvas/Browser";
    public const string RoomName = Browser + "/RoomName";
    public const string MapName = Browser + "/Map/Name";
    public const string MapUp = Browser + "/Map/Up";
    public const string MapDown = Browser + "/Map/Down";
    public const string ModeName = Browser + "/Mode/Name";
    public const string ModeUp = Browser + "/Mode/Up";
    public const string ModeDown = Browser + "/Mode/Down";
    public const string Create = Browser + "/CreateButton";
    /// <summary>
    /// The parent of the listed rooms. A row is named after its room, so tests append the
    /// upper-case name, as in RoomRows + "/DUEL".
    /// </summary>
    public const string RoomRows = Browser + "/Rooms/Content";
    public const string JoinByCode = Browser + "/JoinByCode";
    public const string QuickJoin = Browser + "/QuickJoin";
    public const string Back = Browser + "/Back";
    public const string JoinPanel = Browser + "/JoinPanel";
    public const string JoinCode = JoinPanel + "/Code";
    public const string Join = JoinPanel + "/Join";
    public const string Message = Browser + "/Message";
    public const string MessageText = Message + "/Text";
    public const string CharacterName = Browser + "/Character/Name";
    public const string CharacterNext = Browser + "/Character/Next";
    public const string CharacterPrev = Browser + "/Character/Prev";
    public const string CharacterImage = Browser + "/Character/Image";
    public const string Waiting = "Canvas/WaitingRoom";
    public const string RoomInfo = Waiting + "/RoomInfo";
    public const string Ready = Waiting + "/Ready";
    public const string Leave = Waiting + "/Leave";
    public const string Rows = Waiting + "/Content";
    public const string Options = "Canvas/Options";
}
