/*
 * Checks that a world driven by a seed repeats itself exactly. Run builds a world of its own,
 * fills it with a Chaos component that clones, moves and removes Pieces at random, and hashes the
 * state after each frame. Equal seeds must give equal hash lists. A second test makes sure the
 * hash notices small changes, since a blind hash would make that comparison worthless.
 */
using System.Collections;
using System.Numerics;

namespace Prismhop.Engine.Tests.Core;

public class DeterminismTests : CoreTest
{
    /// <summary>Spawns, moves, recolours and removes things using only the world's random source.</summary>
    sealed class Chaos : Component
    {
        public SceneObject? Template;
        public int Spawned;

        protected internal override void OnFirstFrame()
        {
            ScheduleRepeating(nameof(Spawn), 0.1f, 0.25f);
            StartRoutine(Shake());
        }

        protected internal override void OnFrame()
        {
            Transform.LocalEulerAngles += new Vector3(0, 0, Rng.Range(-3f, 3f));
            // The chance is drawn on every frame, but the index only after a hit with children
            // present. The number of draws thus depends on the scene, and one difference spreads
            // to everything drawn later.
            if (Rng.Value < 0.05f && Transform.ChildCount > 0) Transform.Child(Rng.Range(0, Transform.ChildCount)).Object.Destroy();
        }

        void Spawn()
        {
            // Parented here so that OnFrame can find the pieces as children and destroy them.
            var copy = Template!.Clone(new Vector3(Rng.Range(-5f, 5f), Rng.Range(0f, 10f), 0), parent: Transform);
            copy.Name = $"piece{Spawned++}";
            copy.Get<Piece>()!.Colour = Rng.Range(0, 4);
        }

        IEnumerator Shake()
        {
            while (true)
            {
                yield return Wait.Seconds(Rng.Range(0.05f, 0.3f));
                Transform.LocalPosition = new Vector3(Rng.Range(-1f, 1f), 0, 0);
            }
        }
    }

    sealed class Piece : Component
    {
        public int Colour;
        public float Speed = 1;

        protected internal override void OnFrame()
        {
            Transform.LocalPosition += new Vector3(0, Speed * Clock.Delta, 0);
            // An inactive piece gets no more frame calls, so it also stops drawing random numbers.
            if (Rng.Value < 0.01f) Object.SetActive(false);
        }
    }

    static ulong Run(int seed, int frames, List<ulong>? everyFrame = null)
    {
        // Made before the objects, which are created without naming a world.
        var world = new World(seed);
        var template = SceneObject.CreateTemplate("Piece");
        template.Add<Piece>();
        new SceneObject("Chaos").Add<Chaos>(c => c.Template = template);
        // Frames 201 to 259 run at scale 0, which is 59 paused frames.
        for (int f = 0; f < frames; f++)
        {
            // A pause in the middle, as a player would.
            world.Clock.Scale = f is > 200 and < 260 ? 0 : 1;
            world.Step(1.0 / 60.0);
            everyFrame?.Add(world.HashState());
        }
        return world.HashState();
    }

    [Fact]
    public void Same_seed_and_actions_give_the_same_scene_frame_for_frame()
    {
        var first = new List<ulong>();
        var second = new List<ulong>();
        Run(1234, 600, first);
        Run(1234, 600, second);
        Assert.Equal(first, second);
        // Every frame must change the hash, so the equality above cannot pass on a constant value.
        Assert.Equal(600, first.Distinct().Count());
        Assert.NotEqual(Run(1234, 600), Run(4321, 600));
    }

    [Fact]
    public void The_hash_sees_transforms_activity_and_component_fields()
    {
        var obj = new SceneObject("obj");
        var piece = obj.Add<Piece>();
        ulong h0 = World.HashState();
        // Hashing twice without a change shows that taking the hash does not disturb the state.
        Assert.Equal(h0, World.HashState());
        piece.Colour = 3;
        ulong h1 = World.HashState();
        Assert.NotEqual(h0, h1);
        obj.Transform.LocalPosition = new Vector3(0, 1e-6f, 0);
        ulong h2 = World.HashState();
        Assert.NotEqual(h1, h2);
        obj.SetActive(false);
        Assert.NotEqual(h2, World.HashState());
    }
}
