using Dashfire.Engine;

namespace Dashfire.Game.Tests.Match;

/// <summary>The match loop of the real "Game" scene, frame by frame: who is announced leader, and when a match ends.</summary>
public sealed class MatchLoopTests : IDisposable
{
    private readonly ContentMatch match = new(seed: 2);

    public void Dispose() => match.Dispose();

    private GameController Start(int bots) => match.Start(GameModes.DeathMatch, "arena", bots);

    private void Tick(int frames) => match.Tick(frames);

    [Theory]
    [InlineData(0, false)]   // a player without a point is nobody's leader
    [InlineData(40, true)]
    public void When_the_leader_leaves_the_next_player_is_announced_only_with_points(int myScore, bool announced)
    {
        var gc = Start(bots: 1);
        var me = gc.MainPlayer!.GetComponent<PlayerManager>()!;
        var bot = gc.players.Single(p => p != me);
        bot.score = 500;
        me.score = myScore;
        Tick(3);
        Assert.Equal(bot.username, gc.leaderName);

        var said = new List<string>();
        Announcer.instance!.Said += n => said.Add(n.style);
        match.Game.Destroy(bot.GameObject);   // the leader leaves the match
        Tick(3);
        Assert.Equal(me.username, gc.leaderName);
        Assert.Equal(myScore, gc.leaderScore);
        Assert.Equal(announced, said.Contains("DOMINATOR!"));
    }

    [Fact]
    public void A_match_whose_player_list_becomes_empty_ends()
    {
        var gc = Start(bots: 0);
        Assert.Single(gc.players);
        match.Game.Destroy(gc.MainPlayer!);   // the only player goes, as when the participant leaves
        Tick(5);
        Assert.Empty(gc.players);
        Assert.True(gc.MatchEnded);
        Assert.True(gc.EndScreenMenu!.ActiveSelf);
    }

    [Fact]
    public void The_clock_stops_at_zero_when_it_runs_out()
    {
        var gc = Start(bots: 1);
        gc.timer = 0.25f;
        Tick(30);   // half a second: the clock passes zero and the match ends
        Assert.True(gc.MatchEnded);
        Assert.True(gc.timer < 0f);
        Assert.Equal("0.0", gc.timerText!.Value);
        Tick(180);  // the end screen stays up; the clock must not count on below zero
        Assert.True(gc.timer < -2f);
        Assert.Equal("0.0", gc.timerText.Value);
    }

    [Fact]
    public void The_clock_stops_where_the_match_was_quit()
    {
        var gc = Start(bots: 1);
        gc.timer = 120f;
        Tick(1);
        gc.QuitButtonPressed();
        Tick(1);
        Assert.True(gc.MatchEnded);
        Assert.Equal("120.0", gc.timerText!.Value);
        Tick(120);  // two more seconds of frames behind the end screen
        Assert.Equal("120.0", gc.timerText.Value);
    }
}
