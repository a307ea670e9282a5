using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Flags;

/// <summary>
/// The real flag holders in a real "Capture the Flag" match (no bots): what a flag does at home,
/// when it falls into a kill zone, and when the local player carries, captures and returns one
/// by walking into the triggers.
/// </summary>
public sealed class FlagTests : IDisposable
{
    private readonly ContentMatch match = new(seed: 5);
    private readonly GameController gc;
    private readonly List<string> said = new();

    public FlagTests()
    {
        gc = match.Start(GameModes.CaptureTheFlag, "arena", bots: 0, frames: 30);
        Announcer.instance!.Said += n => said.Add(n.style);
    }

    public void Dispose() => match.Dispose();

    private void Tick(int frames) => match.Tick(frames);

    private PlayerPhysics Me => gc.MainPlayer!.GetComponentInChildren<PlayerPhysics>()!;

    private FlagController Own => Me.Manager!.MyTeam == Teams.RED ? gc.RedFlag! : gc.BlueFlag!;
    private FlagController Other => Me.Manager!.MyTeam == Teams.RED ? gc.BlueFlag! : gc.RedFlag!;

    /// <summary>Puts the body where the point is, still, as if it had walked there.</summary>
    private void Stand(Vector3 at)
    {
        Me.Transform.Position = at + new Vector3(0, 0.5f, 0);
        Me.rb!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void A_flag_at_home_stays_at_its_base()
    {
        Tick(300);
        foreach (var f in new[] { gc.RedFlag!, gc.BlueFlag! })
        {
            Assert.False(f.FlagTaken);
            Assert.Equal(f.FlagHolder!.Transform.Position, f.Flag!.Transform.Position);
            Assert.Equal(Vector2.Zero, f.Flag.GetComponent<RigidBody>()!.Velocity);
            Assert.True(f.FlagTrigger!.Enabled);
        }
    }

    [Fact]
    public void A_dropped_flag_that_falls_into_a_kill_zone_goes_home_silently()
    {
        var flag = Other;
        var zone = match.Game.Scene.FindGameObjectsWithTag(Tags.KillPlane).Select(o => o.GetComponent<Collider>()!).OrderBy(c => c.Bounds.Center.Y).First();
        flag.PickFlag(Me.GCharacter!.Transform, Me.Manager!.MyTeam);
        flag.DropFlag(Me.GCharacter!.Transform);
        said.Clear();
        // Dropped over the bottom zone: it falls in within a second.
        flag.Flag!.Transform.Position = new Vector3(zone.Bounds.Center.X, zone.Bounds.Max.Y + 2f, 0);
        Tick(60);
        Assert.False(flag.FlagTaken);
        Assert.Equal(flag.FlagHolder!.Transform.Position, flag.Flag.Transform.Position);
        Assert.Empty(said);
    }

    [Fact]
    public void Carried_to_the_own_base_the_other_flag_scores_and_goes_home()
    {
        var team = Me.Manager!.MyTeam;
        Stand(Other.FlagHolder!.Transform.Position);
        Tick(10);
        Assert.Same(Other, Me.holdingFlag);
        Assert.True(Other.FlagTaken);
        Assert.Contains($"{Other.MyTeam} FLAG TAKEN", said);

        Stand(new Vector3(20, 12, 0));
        Tick(2);
        var carried = Other.Flag!.Transform.Position;
        Assert.Equal(Me.GCharacter!.Transform.Position + new Vector3(-0.4f, -0.5f, 0), carried);

        var before = Me.Manager.score;
        Stand(Own.FlagHolder!.Transform.Position);
        Tick(10);
        Assert.Null(Me.holdingFlag);
        Assert.Equal(1, Own.score);
        Assert.False(Other.FlagTaken);
        Assert.Contains($"{team} TEAM SCORES", said);
        Assert.True(Me.Manager.score > before);
    }

    [Fact]
    public void The_own_dropped_flag_brought_home_is_returned_without_a_score()
    {
        var team = Me.Manager!.MyTeam;
        // Taken from its base as an opponent would, then dropped far from it.
        Own.PickFlag(Me.GCharacter!.Transform, Other.MyTeam);
        Own.DropFlag(Me.GCharacter.Transform);
        Own.Flag!.Transform.Position = new Vector3(20, 12, 0);
        Tick(120);                         // it falls and comes to rest, pickable once grounded
        Assert.True(Own.FlagTaken);
        Assert.True(Own.FlagTrigger!.Enabled);

        Stand(Own.Flag.Transform.Position);
        Tick(10);
        Assert.Same(Own, Me.holdingFlag);
        Stand(Own.FlagHolder!.Transform.Position);
        Tick(10);
        Assert.False(Own.FlagTaken);
        Assert.Null(Me.holdingFlag);
        Assert.Equal(0, Own.score);
        Assert.Contains($"{team} FLAG RETURNED", said);
    }
}
