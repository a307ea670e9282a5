/*
 * Runs the headless tutorial command inside the test process, for two seeds, and checks the JSON
 * report it writes to a temporary file. The exit code, the stations, their times and the counters
 * all come from that one run.
 */
using System.Text.Json.Nodes;
using Dashfire.Headless;

namespace Dashfire.Game.Tests.Tutorial;

/// <summary>The headless "tutorial" command plays the real course with keys and mouse drags.</summary>
public class ScriptedRunTests
{
    private static readonly string[] Course =
        ["Walk and jump", "Dash up", "Dash sideways", "Diagonal dash", "Spring", "Kill zone", "Power-up", "Targets", "Exit"];

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_scripted_run_passes_every_station_in_order_to_the_exit(int seed)
    {
        // A fresh GUID in the name keeps the runs for different seeds from sharing a report.
        var file = Path.Combine(Path.GetTempPath(), $"dashfire-tutorial-{Guid.NewGuid():N}.json");
        try
        {
            var rc = Runner.Run(["tutorial", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", file], TextWriter.Null, TextWriter.Null);
            var report = JsonNode.Parse(File.ReadAllText(file))!;

            Assert.Equal(0, rc);
            var stations = report["stations"]!.AsArray();
            // Compares order and number as well as names, so a skipped or repeated station fails.
            Assert.Equal(Course, stations.Select(s => (string)s!["name"]!));
            var times = stations.Select(s => (double)s!["seconds"]!).ToList();
            // The list equals its sorted copy when no time is smaller than the one before; two
            // equal times pass.
            Assert.Equal(times.OrderBy(t => t), times);
            Assert.Equal(1, (int)report["respawns"]!); // the one planned fall into the kill zone
            Assert.True((bool)report["exitReached"]!);
            // The exit lands in the Lobby whenever the build has one.
            var lobby = File.Exists(Path.Combine(Dashfire.Engine.ContentLibrary.Locate()!, "scenes", "Lobby.json"));
            Assert.Equal(lobby, (bool)report["returnedToLobby"]!);
            Assert.True((int)report["targetsHit"]! >= 1);
            Assert.Equal(0, (int)report["log"]!["exceptions"]!);
            Assert.NotNull(report["allocatedBytesPerFrame"]);
        }
        finally { File.Delete(file); }
    }
}
