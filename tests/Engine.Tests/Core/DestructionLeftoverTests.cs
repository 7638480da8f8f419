using System.Collections;
using System.Numerics;

namespace Prismhop.Engine.Tests.Core;

/// <summary>
/// What a destroyed object or component leaves behind in the world: nothing that collides, draws,
/// sounds, is called or is found, even when its own last calls tried to carry on.
/// </summary>
public class DestructionLeftoverTests : CoreTest
{
    /// <summary>Counts its frames, and on its way out starts what would keep it going.</summary>
    sealed class Stubborn : Component
    {
        public int Frames;
        public int Steps;
        public int Calls;
        public bool Revive;

        protected internal override void OnFrame() => Frames++;

        protected internal override void OnDestroyed()
        {
            StartRoutineSafely();
            Schedule(nameof(Tick), 0.01f);
            // Off and on again: this would register the dying component's frame calls anew.
            if (Revive)
            {
                Object.SetActive(false);
                Object.SetActive(true);
            }
        }

        void StartRoutineSafely()
        {
            if (IsActive) StartRoutine(Forever());
        }

        IEnumerator Forever()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        void Tick() => Calls++;
    }

    public enum Target { Object, Component, Parent }

    [Theory]
    [InlineData(Target.Object, false)]
    [InlineData(Target.Component, false)]
    [InlineData(Target.Component, true)]
    [InlineData(Target.Parent, false)]
    public void Nothing_of_a_destroyed_thing_collides_draws_sounds_runs_or_is_found(Target target, bool revive)
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("thing", parent.Transform);
        var stubborn = obj.Add<Stubborn>(s => s.Revive = revive);
        var kept = obj.Add<Probe>();
        var view = obj.Add<QuadView>();
        var sound = obj.Add<SoundSource>();
        var shape = obj.Add<CircleTrigger>(c => c.Radius = 1f);
        var body = obj.Add<Body2D>();
        World.RunFrames(2);
        int shapes = World.Physics2D.ShapeCount, bodies = World.Physics2D.BodyCount, sources = World.Audio.SourceCount;
        int views = World.Rendering.Views.Count;

        switch (target)
        {
            case Target.Object:
                obj.Destroy();
                break;
            case Target.Component:
                stubborn.Destroy();
                shape.Destroy();
                break;
            case Target.Parent:
                parent.Destroy();
                break;
        }
        World.Step(Frame);
        // A routine's first step runs inside the call that starts it; none runs after.
        int frames = stubborn.Frames, steps = stubborn.Steps;
        World.RunFrames(5);

        Assert.Equal(frames, stubborn.Frames);
        Assert.Equal(steps, stubborn.Steps);
        Assert.Equal(0, stubborn.Calls);
        if (target == Target.Component)
        {
            Assert.DoesNotContain(stubborn, obj.Components);
            Assert.Null(obj.Get<Stubborn>());
            // The rest of the object lives on.
            Assert.Same(kept, obj.Get<Probe>());
            Assert.Equal(shapes - 1, World.Physics2D.ShapeCount);
            Assert.Equal(bodies, World.Physics2D.BodyCount);
            Assert.Contains(view, World.Rendering.Views);
            return;
        }
        Assert.Equal(shapes - 1, World.Physics2D.ShapeCount);
        Assert.Equal(bodies - 1, World.Physics2D.BodyCount);
        Assert.Equal(sources - 1, World.Audio.SourceCount);
        Assert.Equal(views - 1, World.Rendering.Views.Count);
        Assert.DoesNotContain(view, World.Rendering.Views);
        var found = new List<TriggerShape>();
        World.Physics2D.OverlapPoint(Vector2.Zero, found);
        Assert.DoesNotContain(shape, found);
        Assert.DoesNotContain(obj, World.Objects);
        Assert.Null(Lookup.ByName("thing"));
        // A child destroyed alone leaves its living parent.
        if (target == Target.Object) Assert.Equal(0, parent.Transform.ChildCount);
        GC.KeepAlive(body);
        GC.KeepAlive(sound);
    }
}
