/*
 * Runs the match frame by frame and ends it. Update handles a lost room, power-ups, the mode's map
 * and the search for flags before it refreshes the leaderboard, because the leader announcement
 * and the winner's name read the leader found there. MatchEnded is shared by both ways of filling
 * the end screen, so whichever comes first wins and the other does nothing.
 */
using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class GameController
{
    protected override void Update()
    {
        if (RelayManager.leftRoom)
        {
            EndScreenMenu?.SetActive(true);
            Announcer.Announce("You were Disconnected", RelayManager.reason ?? "", 0, null);
            if (goHome && RelayManager.quitButtonPressed)
            {
                Network.LoadLevel(Game, SceneNames.Lobby);
                // Cleared so that the lobby is loaded once, though this branch runs each frame
                // after the room is left.
                goHome = false;
            }
        }

        lobbyCamera?.SetActive(EndScreenMenu is { ActiveSelf: true });

        powerupTime -= Time.DeltaTime;
        if (powerupTime <= 0)
        {
            if (PowerupPrefab is not null && PowerupLocations.Count > 0)
            {
                var at = PowerupLocations[Random.Range(0, PowerupLocations.Count)];
                Network.Instantiate(Game, RelayPrefabs.PathOf(LastSegment(PowerupPrefab.Name)), at.Transform.Position, 0f);
            }
            // Drawn anew even when nothing could be spawned, so the next attempt is 10 to 30
            // seconds away either way.
            powerupTime = Random.Range(10f, 30f);
        }

        FollowTeamDeal();
        if (awaitingDeal is null && !ReferenceEquals(CurrentMode, PrevMode)) LoadMap(MainPlayer);
        PrevMode = CurrentMode;

        if (IsCaptureTheFlag && (BlueFlag is null || RedFlag is null))
        {
            tries++;
            var found = FindFlags();
            Log.Plain("Found " + found.ToString(CultureInfo.InvariantCulture) + " Flags. Try #" + tries.ToString(CultureInfo.InvariantCulture));
            // Tries 1 to 60 only search; try 61 also quits.
            if (tries > 60) QuitButtonPressed();
        }

        UpdateLeaderboard();

        // TrueForAll is true for an empty list too, which is how a match with no players gets to
        // DeclareWinningTeam below.
        if (players.TrueForAll(static p => p.Body is { isAI: true }))
        {
            foreach (var p in players.ToArray()) p.PlayerIsKil();
            // With nobody left there is nobody to finish, and the match must still end.
            if (players.Count == 0) DeclareWinningTeam();
        }

        Leaderboard?.SetActive(IsDeathMatch);
        TeamLeaderboard?.SetActive(!IsDeathMatch);

        if (Exists(MainPlayer))
        {
            var mine = MainPlayer!.GetComponent<PlayerManager>();
            // The previous name is stored at the end of each frame, so this fires on the frame the
            // lead changes, and only for a local player with at least 1 point.
            if (leaderName != prevleaderName && mine is not null && mine.username == leaderName && leaderScore >= 1)
                Announcer.Announce("DOMINATOR!", "You're at the top!", 0, LEADER);
            // Counts down only while the local player exists, and in unscaled time, so a change of
            // time scale does not alter the match length.
            timer -= Time.UnscaledDeltaTime;
            if (timer < 0)
                foreach (var p in players.ToArray()) p.PlayerIsKil();
            // The list may have changed since the leaderboard update, so the leader is read again
            // before the name is stored.
            TakeLeader();
        }

        ShowClock();
        prevleaderName = leaderName;
    }

    private int shownTenths = int.MinValue;
    private bool clockStopped;

    /// <summary>
    /// The clock with one decimal. It stops once the match is over and never shows less than 0.0,
    /// though <see cref="timer"/> itself runs on (the end keeps being enforced from it).
    /// </summary>
    private void ShowClock()
    {
        if (timerText is null || clockStopped) return;
        clockStopped = MatchEnded;   // the frame that ends the match is the last one shown
        var shown = MathF.Max(timer, 0f);
        if (shownTenths == int.MinValue) ClockTexts.Prepare(shown);
        // Tenths decide whether the label is written: 12.34 and 12.26 both round to 123, so going
        // from one to the other leaves the text alone.
        var tenths = (int)MathF.Round(shown * 10f, MidpointRounding.AwayFromZero);
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        timerText.Value = ClockTexts.Of(shown, tenths);
    }

    /// <summary>
    /// Gives what follows the last slash: "a/b" becomes "b", and a name without a slash comes back
    /// whole.
    /// </summary>
    private static string LastSegment(string templateName)
    {
        var slash = templateName.LastIndexOf('/');
        return slash < 0 ? templateName : templateName[(slash + 1)..];
    }

    /// <summary>Fills the end screen once per match: the final board and the winner.</summary>
    public void DeclareWinningTeam()
    {
        if (MatchEnded) return;
        MatchEnded = true;
        EndScreenMenu?.SetActive(true);
        var end = EndScreenMenu?.GetComponent<EndScreenController>();
        var s = Exists(MainPlayer) ? MainPlayer!.GetComponent<PlayerManager>()?.score ?? 0 : 0;
        var label = ResultLabel;
        if (IsDeathMatch)
        {
            end?.FinalBoard(s, Leaderboard);
            if (label is not null) label.Value = leaderName + " is the winner!";
            return;
        }
        end?.FinalBoard(s, TeamLeaderboard);
        // Without both flags there are no scores to compare, so the label keeps its text.
        if (label is null || RedFlag is null || BlueFlag is null) return;
        label.Value = RedFlag.score == BlueFlag.score ? "Its a Draw!"
            : RedFlag.score > BlueFlag.score ? "Red team wins!"
            : "Blue team wins!";
    }

    private Text? ResultLabel
        => EndScreenMenu is { } menu && menu.Transform.ChildCount > 0 ? menu.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;

    /// <summary>The quit control: finishes the local player, or fills the end screen when there is none.</summary>
    public void QuitButtonPressed()
    {
        if (Exists(MainPlayer))
        {
            MainPlayer!.GetComponent<PlayerManager>()?.PlayerIsKil();
            return;
        }
        // Reached without a local player; the board is refreshed before it is handed to the end
        // screen, and no winner is written.
        if (MatchEnded) return;
        MatchEnded = true;
        EndScreenMenu?.SetActive(true);
        UpdateLeaderboard();
        EndScreenMenu?.GetComponent<EndScreenController>()?.FinalBoard(0, IsDeathMatch ? Leaderboard : TeamLeaderboard);
    }
}
