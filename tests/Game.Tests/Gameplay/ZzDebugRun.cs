/*
 * Prints a frame-by-frame trace of a bot-played run in three modes, for reading how the ball,
 * camera and gravity behave. It asserts nothing, so it fails only when something throws.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;
using Xunit.Abstractions;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class ZzDebugRun(ITestOutputHelper output)
{
    [Theory]
    [InlineData(GameMode.Drunk)]
    [InlineData(GameMode.Reverse)]
    [InlineData(GameMode.BrainFuck)]
    public void Trace(GameMode mode)
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(3);
        Log.AddListener((l, m) => output.WriteLine($"[{world.Clock.FrameCount}] {l} {m}"));
        GameSetup.Install(world, 3, mode, autoplay: true, withMusic: false);
        var controller = Lookup.First<PHGGameController>()!;
        // Stops at game over or after 600 frames, which is ten seconds of play.
        for (int f = 0; f < 600 && !controller.isGameOver; f++)
        {
            world.Step(1 / 60.0);
            var b = PHGPlayer.instance;
            // Frames without a live ball print no line, so gaps in the frame numbers are to be
            // expected.
            if (b.IsLive()) output.WriteLine($"{f}: ball y={b.Transform.Position.Y:0.00} vy={b.Object.Get<Body2D>()!.Velocity.Y:0.00} idx={b.colorIndex} cam={Camera.FindMain()!.Transform.Position.Y:0.00} down={world.Input.IsDown("Fire1")} g={world.Physics2D.Gravity}");
        }
        output.WriteLine("over=" + controller.isGameOver + " score=" + BlorpManager.Instance.Score);
    }
}
