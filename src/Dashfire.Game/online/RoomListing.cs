using System.Globalization;
using System.Text;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>One row of the room browser: the initials of the room's map and mode, then its name; pressing it joins.</summary>
public sealed class RoomListing : Component
{
    private string roomName = "";

    public Text? nameText;

    public RelayRoomInfo? roomInfo { get; private set; }

    /// <summary>The room this row joins, exactly as listed.</summary>
    public string RoomName => roomName;

    public void SetRoomInfo(RelayRoomInfo info)
    {
        roomInfo = info;
        roomName = info.Name;
        if (nameText is not null) nameText.Value = Label(info);
    }

    /// <summary>"AR::DM::ROOM": the first letter of every word of the map, of the mode, then the room's name.</summary>
    public static string Label(RelayRoomInfo info)
        => Initials(info.CustomProperties.GetValueOrDefault(RoomProps.Map)) + "::"
            + Initials(info.CustomProperties.GetValueOrDefault(RoomProps.Mode)) + "::" + info.Name;

    public static string Initials(object? value)
    {
        var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        var sb = new StringBuilder();
        // Split at every single space: a double space gives an empty word, which adds nothing.
        foreach (var word in text.ToUpper(CultureInfo.CurrentCulture).Split(' '))
            if (word.Length > 0) sb.Append(word[0]);
        return sb.ToString();
    }

    protected override void Update()
    {
        if (roomName.Length > 0 && GameObject.Name != roomName) GameObject.Name = roomName;
    }

    public void OnClick_Self() => RelayClient.For(Game).JoinRoom(roomName);
}
