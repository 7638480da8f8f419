using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>The movers' forecast, checked against the movers themselves.</summary>
public sealed class AutoplayBotTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    // A conveyor that jumps back, forwards and reversed; a ping-pong shuttle with waits.
    [InlineData(false, false, 0f, 4f)]
    [InlineData(false, true, 0f, 4f)]
    [InlineData(true, false, 0.4f, 3f)]
    [InlineData(true, true, 0.25f, 6f)]
    public void A_forecast_by_the_movers_own_rules_is_where_it_goes(bool pingPong, bool reversed, float wait, float speed)
    {
        var m = new SceneObject("Mover").Add<PHGMovingObject>(m =>
        {
            m.waypoints = [new Waypoint { waypoint = Vector2.Zero, waitTime = wait }, new Waypoint { waypoint = new Vector2(-5f, 0), waitTime = wait }];
            m.moveSpeed = speed;
            m.MovePingPong = pingPong;
            m.reverseChance = reversed ? 1f : 0f;
        });
        // Now and then, a forecast of the next half second from the pose of that frame, by the mover's own rules.
        const int Ahead = 30;
        var looks = new List<(int Frame, PHGMovingObject.Pose[] Poses)>();
        float worst = 0f;
        int compared = 0;
        for (int frame = 1; frame <= 600; frame++)
        {
            _s.Step();
            var now = m.PoseNow();
            foreach (var look in looks.Where(l => l.Frame < frame && l.Frame + Ahead >= frame))
            {
                var foreseen = look.Poses[frame - look.Frame - 1];
                worst = MathF.Max(worst, Vector2.Distance(foreseen.Position, now.Position));
                Assert.Equal(now.Waiting, foreseen.Waiting);
                Assert.Equal(now.Stop, foreseen.Stop);
                compared++;
            }
            if (frame % 7 == 0)
            {
                var poses = new PHGMovingObject.Pose[Ahead];
                var pose = now;
                for (int k = 0; k < Ahead; k++) poses[k] = pose = m.Next(pose, TestScene.Frame, _s.World.Clock.Time + (k + 1) * TestScene.Frame, 0f);
                looks.Add((frame, poses));
            }
        }
        Assert.True(compared > 2000);
        // Frame for frame where it goes, waits included.
        Assert.True(worst < 1e-4f, $"the forecast was off by {worst}");
    }
}
