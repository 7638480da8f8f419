using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Gameplay;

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
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0, allocated);
    }
}
