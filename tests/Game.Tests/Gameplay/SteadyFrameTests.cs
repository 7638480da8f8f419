using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Testing;

namespace Prismhop.Game.Tests.Gameplay;

[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_waiting_run_allocates_nothing_per_frame()
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(7);
        GameSetup.Install(world, GameMode.Default, autoplay: false, withMusic: false);
        // The column fills, the pools and caches warm up in the first seconds; then the ball waits for its first tap.
        world.RunFrames(600);
        long allocated = AllocationMeter.Bytes(600, _ => world.RunFrames(1));
        Assert.Equal(0, allocated);
    }
}
