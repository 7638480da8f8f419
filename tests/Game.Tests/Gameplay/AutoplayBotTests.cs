using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>The bot's foresight, checked against the real game's rules.</summary>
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
    public void The_bot_foresees_where_a_travelling_obstacle_will_be(bool pingPong, bool reversed, float wait, float speed)
    {
        var m = new SceneObject("Mover").Add<PHGMovingObject>(m =>
        {
            m.waypoints = [new Waypoint { waypoint = Vector2.Zero, waitTime = wait }, new Waypoint { waypoint = new Vector2(-5f, 0), waitTime = wait }];
            m.moveSpeed = speed;
            m.MovePingPong = pingPong;
            m.reverseChance = reversed ? 1f : 0f;
        });
        const int Ahead = 30;
        var looks = new List<(int Frame, Vector2 Predicted)>();
        int waitingSince = -1;
        float worst = 0f;
        for (int frame = 1; frame <= 600; frame++)
        {
            _s.Step();
            var here = new Vector2(m.Transform.LocalPosition.X, m.Transform.LocalPosition.Y);
            if (!m.isWaiting) waitingSince = -1;
            else if (waitingSince < 0) waitingSince = frame;
            foreach (var look in looks.Where(l => l.Frame + Ahead == frame)) worst = MathF.Max(worst, Vector2.Distance(look.Predicted, here));
            if (frame % 7 == 0)
            {
                float waited = waitingSince < 0 ? 0f : (frame - waitingSince + 1) * TestScene.Frame;
                looks.Add((frame, AutoplayBot.PathAt(m, here, waited, Ahead * TestScene.Frame)));
            }
        }
        // Half a second ahead, off by no more than a frame or two of travel.
        Assert.True(worst <= speed * TestScene.Frame * 2.01f, $"the prediction was off by {worst}");
    }
}
