using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Testing;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>
/// What a pickup sets off (its caption, hit-marker, sounds, score text and the items' own comings
/// and goings) uses pooled things again once warm, and allocates nothing at all.
/// </summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class PickupAllocationTests
{
    [Fact]
    public void Stars_and_switchers_picked_up_again_and_again_allocate_nothing_once_warm()
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(5);
        GameSetup.Install(world, GameMode.Default, autoplay: false, withMusic: false);
        world.Audio.Audible = false;
        world.RunFrames(5);
        var ball = new SceneObject("Picker") { Tag = "Player" };
        ball.Transform.Position = new Vector3(0, 200, 0);
        ball.Add<Body2D>(b => b.Kind = BodyKind.Kinematic);
        ball.Add<CircleTrigger>(c => c.Radius = 0.3f);

        // An item comes to the ball every 20 frames and is picked up by a real contact.
        void Frame()
        {
            long n = world.Clock.FrameCount;
            if (n % 20 == 0) ObjectPooler.Instance.Instantiate("Star", ball.Transform.Position);
            else if (n % 20 == 10) ObjectPooler.Instance.Instantiate("ColorSwitcher", ball.Transform.Position);
            world.Step(HeadlessHost.FrameSeconds);
        }

        // Pools of captions, hit-markers and sound players grow to what a burst needs, then hold.
        for (int f = 0; f < 1200; f++) Frame();
        int before = BlorpManager.Instance.Score;
        long bytes = AllocationMeter.Bytes(1200, _ => Frame(), out int measured);

        // 120 pickups in the measured frames (fewer when a collection left a frame out).
        Assert.True(measured >= 600, $"only {measured} frames could be measured");
        Assert.Equal(0, bytes);
        // Every star was picked up: one point each.
        Assert.Equal(before + 60, BlorpManager.Instance.Score);
    }
}
