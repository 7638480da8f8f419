using System.Numerics;
using Prismhop.Engine;
using Prismhop.Testing;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>A mover waits at every stop; the wait is started again each time, so it must behave the same every time and cost nothing.</summary>
public sealed class MoverWaitTests : IDisposable
{
    readonly TestScene _s;

    public MoverWaitTests()
        : this(new TestScene())
    {
    }

    MoverWaitTests(TestScene scene) => _s = scene;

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

    /// <summary>A clone of a reusing mover template, a spare made ahead (or made new when there is none): its departures and the bytes of its first 90 frames.</summary>
    (List<int> Left, long Bytes) FirstStops(bool spare)
    {
        _s.World.KeepsDestroyedClones = spare;
        // The world's own lists grow for a first mover; the one measured comes second.
        Mover([0.05f, 0.1f, 0.0f]);
        _s.Step(120);
        var template = SceneObject.CreateTemplate("Mover");
        template.ReusesDestroyedClones = true;
        template.Add<PHGMovingObject>(m =>
        {
            m.waypoints = [new Waypoint { waypoint = Vector2.Zero, waitTime = 0.05f }, new Waypoint { waypoint = Vector2.UnitX, waitTime = 0.1f }];
            m.moveSpeed = 600f;
            m.MovePingPong = true;
        });
        template.Transform.Position = new Vector3(0, 50, 0);
        Assert.Equal(spare ? 1 : 0, template.KeepSpareClones(1));
        var m = template.Clone().Get<PHGMovingObject>()!;
        Assert.Equal(spare ? 1 : 0, _s.World.ReusedClones.HandedOut);
        long bytes = AllocationMeter.Bytes(90, _ => _s.Step());
        return (Departures(_s, m, 120), bytes);
    }

    [Fact]
    public void A_spare_mover_made_ahead_waits_as_a_new_one_and_makes_nothing_at_its_first_stop()
    {
        var spare = FirstStops(spare: true);
        using var other = new TestScene();
        var fresh = new MoverWaitTests(other).FirstStops(spare: false);
        Assert.True(spare.Left.Count > 3);
        Assert.Equal(fresh.Left, spare.Left);
        Assert.Equal(0, spare.Bytes);
        Assert.True(fresh.Bytes > 0, "a mover made new made nothing at its first stop either: the test measures nothing");
    }
}
