using Dashfire.Headless;

namespace Dashfire.Game.Tests.Tutorial;

/// <summary>Each dash station of the real course needs the dash-shot it teaches: a plain jump does not pass it.</summary>
public class CourseTests
{
    public static TheoryData<string, float, string[], string, bool> Stations() => new()
    {
        { "Dash up", 24.6f, [], "Dash sideways", false },
        { "Dash up", 24.6f, ["Up"], "Dash sideways", true },
        { "Dash sideways", 32.4f, [], "Diagonal dash", false },
        { "Dash sideways", 32.4f, ["Right", "Right"], "Diagonal dash", true },
        { "Diagonal dash", 51.6f, [], "Spring", false },
        { "Diagonal dash", 51.6f, ["UpRight", "Right"], "Spring", true },
        { "Kill zone", 79.2f, [], "Power-up", true }, // a jump is all it takes there
    };

    [Theory, MemberData(nameof(Stations))]
    public void A_station_is_passed_only_with_its_own_move(string from, float jumpAt, string[] drags, string next, bool passes)
    {
        using var f = new TutorialFixture();
        f.Load();
        f.Tick(2);
        var start = f.Station(from);
        using (f.Game.Enter()) start.Reach();
        f.Place(f.Spawner.Transform.Position);
        f.Game.AddFrameService(new TutorialRoute([new TutorialRoute.Move(jumpAt, drags)]));

        f.Tick(6 * 60);

        Assert.Equal(passes, f.Station(next).reached);
    }
}
