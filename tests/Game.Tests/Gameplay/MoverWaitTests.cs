using System.Numerics;
using Prismhop.Engine;
using Prismhop.Testing;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>A mover waits at every stop; the wait is started again each time, so it must behave the same every time and cost nothing.</summary>
public sealed class MoverWaitTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    PHGMovingObject Mover(float[] waits)
    {
        var obj = new SceneObject("Mover");
        return obj.Add<PHGMovingObject>(m =>
        {
            m.waypoints = [.. waits.Select((w, i) => new Waypoint { waypoint = new Vector2(i, 0), waitTime = w })];
            m.moveSpeed = 600f;
            m.MovePingPong = true;
        });
    }

    /// <summary>The frames at which the mover left each stop it waited at.</summary>
    static List<int> Departures(TestScene s, PHGMovingObject m, int frames)
    {
        var left = new List<int>();
        bool waiting = false;
        for (int f = 1; f <= frames; f++)
        {
            s.Step();
            if (waiting && !m.isWaiting) left.Add(f);
            waiting = m.isWaiting;
        }
        return left;
    }

    [Fact]
    public void Each_stop_keeps_its_own_wait_round_after_round()
    {
        // Stops of 0.1 s, 0.5 s and 0.2 s, visited 0, 2, 1, 0, 2, 1, ...: each wait is that stop's, every round.
        var m = Mover([0.1f, 0.5f, 0.2f]);
        var left = Departures(_s, m, 400);
        var gaps = left.Zip(left.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 9, string.Join(",", gaps));
        // Leaving a stop, one frame to travel a unit at this speed, then the next stop's wait.
        for (int i = 3; i < gaps.Count; i++) Assert.Equal(gaps[i - 3], gaps[i]);
        Assert.Equal(3, gaps.Take(3).Distinct().Count());
    }

    [Fact]
    public void Waiting_at_stop_after_stop_allocates_nothing()
    {
        var m = Mover([0.05f, 0.1f, 0.0f]);
        _s.Step(120);
        Assert.True(Departures(_s, m, 60).Count > 5);
        long allocated = AllocationMeter.Bytes(600, _ => _s.Step());
        Assert.Equal(0, allocated);
        Assert.True(m.currentWaypoint is >= 0 and < 3);
    }
}
