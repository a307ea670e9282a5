/*
 * Checks the rows each frame and, once all are ready, counts down, caps the room and loads the
 * match scene a single time. Offline, a lone ready player first sets off the routine that adds bot
 * rows; these start unready, which resets the timer until the last one is ready.
 */
using System.Collections;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class InRoomWaitingPanel
{
    protected override void Update()
    {
        var allReady = players.TrueForAll(p => p.ready);
        loadingPane?.SetActive(false);
        if (allReady)
        {
            if (Relay.OfflineMode && players.Count == 1)
            {
                StartRoutine(AddBots());
                return;
            }
            loadingPane?.SetActive(true);
            timer -= Time.UnscaledDeltaTime;
            // Rounded up and held at zero: 2.4 seconds left shows 3, and -1 shows 0.
            if (countdownText is not null) countdownText.Value = "STARTING IN " + Math.Max(0, (int)MathF.Ceiling(timer)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else timer = Countdown;
        // Overrides the reset above, so a full room starts as soon as every row is ready, without
        // the three seconds.
        if (players.Count >= FullRoom) timer = -1;
        if (allReady && !goingToRoom && timer <= 0)
        {
            goingToRoom = true;
            if (Relay.CurrentRoom is { } room) room.MaxPlayers = room.PlayerCount;
            LevelLoader.sRelayLoadScene(SceneNames.Game);
        }
        if (RoomInfo is not null) RoomInfo.Value = InfoText();
    }

    /// <summary>The room's code, map and mode, one a line.</summary>
    public string InfoText()
    {
        var room = Relay.CurrentRoom;
        var props = room?.CustomProperties;
        return "Room Code : " + room?.Name + "\nMap Name : " + props?.GetValueOrDefault(RoomProps.Map)
            + "\nGame Mode : " + props?.GetValueOrDefault(RoomProps.Mode);
    }

    /// <summary>Fills the room with bot rows at short random intervals, until it has six rows.</summary>
    public IEnumerator AddBots()
    {
        if (Relay.CurrentRoom is { } room) room.MaxPlayers = room.PlayerCount;
        // Counts rows, not participants: one player gets five bots.
        while (players.Count < FullRoom)
        {
            AddPlayerListing();
            yield return new WaitForSeconds(Random.Range(0.1f, 0.5f));
        }
    }
}
