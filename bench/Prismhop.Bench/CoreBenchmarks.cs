using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prismhop.Engine;

namespace Prismhop.Bench;

/// <summary>
/// One frame of the engine core with 2,000 objects that each have an every-frame component (a tenth
/// also run a routine, a scheduled call and a physics-step call). The goal is well under 1 ms a frame
/// and 0 bytes allocated by a steady frame.
/// </summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    public const int ObjectCount = 2000;
    public const int SteadyFrames = 600;

    World _world = null!;

    sealed class Spinner : Component
    {
        public float Speed = 90;

        protected internal override void OnFrame() => Transform.LocalEulerAngles += new Vector3(0, 0, Speed * Clock.Delta);
    }

    sealed class Ticker : Component
    {
        public int Ticks;

        protected internal override void OnFirstFrame()
        {
            StartRoutine(EveryFrame());
            ScheduleRepeating(nameof(Tick), 0f, 0.5f);
        }

        protected internal override void OnPhysicsStep() => Ticks++;

        protected internal override void OnAfterFrame() => Ticks++;

        IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        void Tick() => Ticks++;
    }

    /// <summary>Builds the scene and lets it settle; also reused by the allocation check.</summary>
    public static World BuildScene()
    {
        var world = new World(seed: 1);
        // Groups of ten: a root and nine children, so world transforms walk a parent.
        Transform? group = null;
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject($"o{i}", i % 10 == 0 ? null : group);
            if (i % 10 == 0) group = obj.Transform;
            obj.Add<Spinner>(s => s.Speed = 30 + i % 90);
            if (i % 10 == 0) obj.Add<Ticker>();
        }
        world.RunFrames(120);
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = BuildScene();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.RunFrames(SteadyFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// Steady frames: {allocated} bytes allocated over {SteadyFrames} frames of {ObjectCount} objects.");
    }

    [Benchmark(Description = "Core: one frame, 2,000 every-frame objects")]
    public void StepFrame() => _world.Step(1.0 / 60.0);

    [Benchmark(Description = "Core: 600 steady frames", OperationsPerInvoke = SteadyFrames)]
    public void SteadyFrames600() => _world.RunFrames(SteadyFrames);
}
