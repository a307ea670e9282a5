using System.Diagnostics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public sealed class FrameProfileTests
{
    /// <summary>Allocates a fixed amount and keeps the clock busy for a moment on every frame update.</summary>
    private sealed class Busy : Component
    {
        public const int Bytes = 1000;
        public object? kept;
        protected internal override void Update()
        {
            kept = new byte[Bytes - 24]; // with the array's header, a thousand bytes on 64-bit
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20_000;
            while (Stopwatch.GetTimestamp() < until) { }
        }
    }

    [Fact]
    public void Allocations_are_counted_on_every_frame_and_times_on_one_frame_in_eight_averaged_over_those()
    {
        using var game = TestGame.Create();
        game.CreateObject("busy").AddComponent<Busy>();
        game.Ticks(3);
        game.Profile.Reset();
        game.Profile.Enabled = true;
        game.Ticks(20);

        Assert.Equal(20, game.Profile.Frames);
        Assert.Equal(3, game.Profile.TimedFrames); // frames 0, 8 and 16
        // Counted on every frame: on one in eight it would average 150. The runtime may itself
        // allocate on the game's thread now and then (starting its tiering worker, ~500 bytes once),
        // so a little above the thousand is allowed.
        Assert.InRange(game.Profile.BytesPerFrame(FrameProfile.Phase.Updates), Busy.Bytes, Busy.Bytes + 100);
        // Each update spins for 50 µs: an average over all twenty frames would show a third of that.
        Assert.InRange(game.Profile.MicrosPerFrame(FrameProfile.Phase.Updates), 45, 50_000);

        game.Profile.Enabled = false;
        game.Ticks(8);
        Assert.Equal(20, game.Profile.Frames);
    }
}
