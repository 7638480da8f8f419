using System.Collections;
using System.Numerics;
using Prismhop.Testing;

namespace Prismhop.Engine.Tests.Core;

/// <summary>Allocation counts are deterministic, unlike timings, so a steady frame is pinned at 0 bytes here.</summary>
public class AllocationTests : CoreTest
{
    sealed class Spinner : Component
    {
        public float Speed = 90;

        protected internal override void OnFrame() => Transform.LocalEulerAngles += new Vector3(0, 0, Speed * Clock.Delta);

        protected internal override void OnAfterFrame() => Transform.LocalPosition += new Vector3(0, Clock.Delta, 0);
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        public int Calls;
        public int Physics;

        protected internal override void OnFirstFrame()
        {
            StartRoutine(EveryFrame());
            ScheduleRepeating(nameof(Tick), 0f, 1f / 60f);
        }

        protected internal override void OnPhysicsStep() => Physics++;

        IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        void Tick() => Calls++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject($"o{i}", i % 2 == 0 ? root.Transform : null);
            obj.Add<Spinner>();
            if (i % 10 == 0) obj.Add<Ticker>();
        }
        // Let first-frame calls, call-list growth and the JIT settle.
        World.RunFrames(120);
        // Messages and activation toggles are part of play too: warm them as well.
        var target = World.Objects[1];
        target.Send("Tick");

        long allocated = AllocationMeter.Bytes(600, _ =>
        {
            World.Step(1.0 / 60.0);
            target.Send("Tick");
        });

        Assert.Equal(0, allocated);
        var ticker = World.Objects[1].Get<Ticker>()!;
        Assert.Equal(720, ticker.Ticks);
        Assert.Same(ticker.Object, target);
        // 719 or 720 scheduled calls (the first is due on the frame after it was made), plus 601 messages.
        Assert.InRange(ticker.Calls, 719 + 601, 720 + 601);
        Assert.Equal(720, ticker.Physics);
    }
}
