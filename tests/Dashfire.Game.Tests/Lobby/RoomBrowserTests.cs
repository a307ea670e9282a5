/*
 * Covers the ways into a room from the browser: creating one, pressing its row, typing its code
 * and quick join. Tests with two players open two games on one LobbyNet, act through one player's
 * screen and check the outcome on the other's screen or relay client. InLobby brings a player to
 * the point where rooms can be made, and CreateRoom only presses the button, so its caller has to
 * wait for the result. The last test follows the timing of the room list queries through the
 * game's log.
 */
using System.Text.RegularExpressions;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>The room browser of the shipped "Lobby": creating, listing, joining by code and quick join.</summary>
public sealed partial class RoomBrowserTests : IDisposable
{
    private readonly LobbyNet net = new();

    public void Dispose() => net.Dispose();

    private (GameInstance Game, UIDriver Ui) InLobby(string name, int seed)
    {
        var game = net.Open(seed);
        var ui = net.ToBrowser(game, name);
        // An open browser panel does not prove that the client has joined the relay's lobby, so
        // both are awaited before a test may create or join.
        net.Until(() => RelayClient.For(game).InLobby && ui.IsShown(LobbyPaths.Create), $"{name} is in the lobby");
        return (game, ui);
    }

    private static void CreateRoom(UIDriver ui, string name)
    {
        ui.Type(LobbyPaths.RoomName, name);
        ui.Click(LobbyPaths.Create);
    }

    /// <summary>
    /// The created name and the typed code differ in case and spacing but must meet in the same
    /// room: "my room" loses its space and becomes MYROOM, and so does "MYROOM" as typed.
    /// </summary>
    [Theory]
    [InlineData("Ab c", "abc", "ABC")]
    [InlineData("my room", "MYROOM", "MYROOM")]
    [InlineData(" x ", " X", "X")]
    public void Typed_names_become_upper_case_without_spaces_for_creating_and_for_joining_by_code(string created, string typedCode, string room)
    {
        var (a, uiA) = InLobby("Ann", 1);
        var (b, uiB) = InLobby("Ben", 2);
        CreateRoom(uiA, created);
        net.Until(() => RelayClient.For(a).InRoom, "the room is made");
        Assert.Equal(room, RelayClient.For(a).CurrentRoom!.Name);

        uiB.Click(LobbyPaths.JoinByCode);
        Assert.Equal("", uiB.Get<InputField>(LobbyPaths.JoinCode)!.Text);
        uiB.Type(LobbyPaths.JoinCode, typedCode);
        uiB.Click(LobbyPaths.Join);
        net.Until(() => RelayClient.For(b).InRoom, "the code is joined");
        Assert.Equal(room, RelayClient.For(b).CurrentRoom!.Name);
        Assert.True(RelayClient.For(b).AutomaticallySyncScene);
        Assert.True(uiB.IsShown(LobbyPaths.Waiting));
        // The property must be present and false, not just missing: a player who joins starts as
        // not ready.
        Assert.Equal(false, RelayClient.For(b).LocalPlayer.CustomProperties[PlayerProps.Ready]);
    }

    [Fact]
    public void A_created_room_carries_the_chosen_map_and_mode_and_shows_in_the_list_as_initials_then_goes_when_removed()
    {
        var (a, uiA) = InLobby("Ann", 1);
        var (b, uiB) = InLobby("Ben", 2);
        uiA.Click(LobbyPaths.MapUp);
        uiA.Click(LobbyPaths.ModeUp);
        CreateRoom(uiA, "duel");
        net.Until(() => RelayClient.For(a).InRoom, "the room is made");
        var props = RelayClient.For(a).CurrentRoom!.CustomProperties;
        Assert.Equal("towers", props[RoomProps.Map]);
        Assert.Equal("Capture the Flag", props[RoomProps.Mode]);
        // The key is absent in an ordinary room, whereas quick join sets it to true.
        Assert.False(props.ContainsKey(RoomProps.Bots));

        net.Until(() => uiB.Find(LobbyPaths.RoomRows + "/DUEL") is not null, "the row shows");
        // Initials of the map, initials of the mode, then the room's full name: "towers" gives T
        // and "Capture the Flag" gives CTF.
        Assert.Equal("T::CTF::DUEL", uiB.Read(LobbyPaths.RoomRows + "/DUEL"));
        Assert.Single(b.Find<CreateRoom>().roomListings);

        uiA.Click(LobbyPaths.Leave);
        // Ann was alone in the room, so her leaving empties it, and its removal has to reach Ben's
        // list. The row object is checked afterwards, as the list entry and the object in the
        // scene are separate things.
        net.Until(() => b.Find<CreateRoom>().roomListings.Count == 0, "the row goes");
        Assert.Null(uiB.Find(LobbyPaths.RoomRows + "/DUEL"));
    }

    [Fact]
    public void Pressing_a_row_joins_its_room_as_listed()
    {
        var (a, uiA) = InLobby("Ann", 1);
        var (b, uiB) = InLobby("Ben", 2);
        CreateRoom(uiA, "open");
        net.Until(() => uiB.Find(LobbyPaths.RoomRows + "/OPEN") is not null, "the row shows");
        uiB.Click(LobbyPaths.RoomRows + "/OPEN");
        net.Until(() => RelayClient.For(b).InRoom, "the row's room is joined");
        // Counted on Ann's client, so it also shows that she was told of Ben's arrival.
        Assert.Equal(2, RelayClient.For(a).CurrentRoom!.PlayerCount);
        Assert.Equal("OPEN", RelayClient.For(b).CurrentRoom!.Name);
    }

    /// <summary>
    /// The double space must not add an empty word, and a missing name gives an empty label instead
    /// of an exception. Letters come out in upper case whatever the input.
    /// </summary>
    [Theory]
    [InlineData("Death Match", "DM")]
    [InlineData("Capture the Flag", "CTF")]
    [InlineData("arena", "A")]
    [InlineData("sky fort", "SF")]
    [InlineData("two  spaces", "TS")]
    [InlineData(null, "")]
    public void A_row_label_takes_the_first_letter_of_every_word(string? name, string initials)
        => Assert.Equal(initials, RoomListing.Initials(name));

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void The_create_button_cannot_be_pressed_without_a_room_name(string name)
    {
        var (_, ui) = InLobby("Ann", 1);
        ui.Get<InputField>(LobbyPaths.RoomName)!.Text = name;
        // One frame has to pass so that the browser can update the button from the new text.
        net.Step();
        Assert.False(ui.Get<Button>(LobbyPaths.Create)!.Interactable);
        // The driver refuses to press a disabled button, just as a person could not.
        Assert.Throws<UIDriverException>(() => ui.Click(LobbyPaths.Create));
    }

    [Fact]
    public void A_taken_name_shows_the_servers_message_and_the_player_stays_in_the_browser()
    {
        var (a, uiA) = InLobby("Ann", 1);
        var (b, uiB) = InLobby("Ben", 2);
        CreateRoom(uiA, "same");
        net.Until(() => RelayClient.For(a).InRoom, "the room is made");
        // "Same" and "same" both become SAME, so the second creation collides with the first.
        CreateRoom(uiB, "Same");
        net.Until(() => uiB.IsShown(LobbyPaths.Message), "the message shows");
        Assert.NotEmpty(uiB.Read(LobbyPaths.MessageText));
        Assert.False(RelayClient.For(b).InRoom);
        uiB.Click(LobbyPaths.Message + "/Ok");
        Assert.True(uiB.IsShown(LobbyPaths.Browser));
    }

    [Fact]
    public void Quick_join_drops_the_connection_and_opens_an_offline_bot_room_with_a_random_map_and_mode()
    {
        var (game, ui) = InLobby("Ann", 1);
        // Emptied so that the sequence compared below holds only what quick join itself logs.
        game.Log.Clear();
        ui.Click(LobbyPaths.QuickJoin);
        net.Until(() => RelayClient.For(game).InRoom, "the offline room is made");
        var client = RelayClient.For(game);
        Assert.True(client.OfflineMode);
        Assert.Matches(RoomCode(), client.CurrentRoom!.Name);
        var props = client.CurrentRoom.CustomProperties;
        Assert.Equal(true, props[RoomProps.Bots]);
        // The map and mode are random, so only membership in the allowed set can be checked.
        Assert.Contains((string)props[RoomProps.Map]!, MatchLauncher.MapNames);
        Assert.Contains(props[RoomProps.Mode], new object[] { "Death Match", "Capture the Flag" });
        // Other messages are filtered out, and the comparison then fixes both the order of these
        // five and that each occurs once.
        var steps = game.Log.Entries.Select(e => e.Message).Where(m => m is "X" or "Y" or "Z" or "Before error" or "After error").ToArray();
        Assert.Equal(["X", "Y", "Z", "Before error", "After error"], steps);
        // Offline mode chosen through quick join must not bring up the notice that a failed
        // connection shows.
        Assert.False(ui.IsShown(LobbyPaths.OfflineNotice));
        Assert.True(ui.IsShown(LobbyPaths.Waiting));
    }

    [Fact]
    public void The_first_room_list_query_goes_out_on_the_first_frame_in_the_lobby_then_waits_its_period()
    {
        var game = net.Open();
        var ui = net.Driver(game);
        net.Until(() => ui.IsShown(LobbyPaths.ConnectButton), "connected");
        ui.Type(LobbyPaths.Username, "Ann");
        var watch = new LobbyWatch(game);
        // The watch is added before the button is pressed, which is why this test does not use
        // InLobby: by the time that returns, the joining frame has passed.
        RelayClient.For(game).CallbackTargets.Add(watch);
        ui.Click(LobbyPaths.ConnectButton);
        net.Until(() => watch.JoinedAt >= 0, "in the lobby");
        var joinedAt = watch.JoinedAt;
        // 60 frames are one second, well short of the five-second period, so a second query here
        // would mean the timer is wrong.
        net.Steps(60);
        var queries = game.Log.Entries.Where(e => e.Message == "Finding...").ToList();
        Assert.Single(queries);
        Assert.InRange(queries[0].Frame, joinedAt, joinedAt + 1);
        // The shipped browser asks again every 5 seconds.
        net.Steps(300);
        // 360 frames, or six seconds, have now passed since joining: enough for the query due
        // after five seconds, too few for the one after ten.
        Assert.Equal(2, game.Log.Entries.Count(e => e.Message == "Finding..."));
    }

    private sealed class LobbyWatch(GameInstance game) : RelayCallbacks
    {
        /// <summary>
        /// Starts at -1 because frame numbers are never negative, so the wait for a value of at
        /// least 0 cannot end before the callback.
        /// </summary>
        public long JoinedAt { get; private set; } = -1;
        public override void OnJoinedLobby() => JoinedAt = game.Time.FrameCount;
    }

    [GeneratedRegex("^ROOM[0-9]{1,4}$")]
    private static partial Regex RoomCode();
}
