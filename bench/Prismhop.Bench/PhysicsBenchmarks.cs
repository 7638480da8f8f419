using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prismhop.Engine;

namespace Prismhop.Bench;

/// <summary>
/// One 2D physics step over a column like the game's: 100 sections, each a ring of four arcs
/// (compound colliders of six pieces) and a switcher circle, 500 colliders in all, with one ball
/// climbing through them. The rings turn, so every pose is recomputed each step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    World _world = null!;
    SceneObject _ball = null!;
    readonly List<SceneObject> _rings = [];
    readonly List<TriggerShape> _results = new(16);
    float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Physics2D.Gravity = Vector2.Zero;
        for (int s = 0; s < 100; s++)
        {
            var ring = new SceneObject($"ring{s}");
            ring.Transform.Position = new Vector3(0, s * 6f, 0);
            _rings.Add(ring);
            for (int a = 0; a < 4; a++)
            {
                var arc = new SceneObject($"arc{s}.{a}", ring.Transform);
                arc.Add<CompoundTrigger>(c => c.Pieces = Arc(1.7f, 2.0f, a * 90f, a * 90f + 80f, 6));
            }
            var switcher = new SceneObject($"switcher{s}");
            switcher.Transform.Position = new Vector3(0, s * 6f + 3f, 0);
            switcher.Add<CircleTrigger>(c => c.Radius = 0.3f);
        }
        _ball = new SceneObject("ball");
        _ball.Add<Body2D>(b => b.Velocity = new Vector2(0, 12));
        _ball.Add<CircleTrigger>(c => c.Radius = 0.25f);
        for (int i = 0; i < 600; i++) PhysicsStepWithTurningRings();
    }

    static List<Vector2[]> Arc(float inner, float outer, float from, float to, int pieces)
    {
        var list = new List<Vector2[]>();
        for (int i = 0; i < pieces; i++)
        {
            float a0 = (from + (to - from) * i / pieces) * MathF.PI / 180f;
            float a1 = (from + (to - from) * (i + 1) / pieces) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            list.Add([d0 * inner, d0 * outer, d1 * outer, d1 * inner]);
        }
        return list;
    }

    /// <summary>Turns the rings (game work, a small part of the time) and runs one physics step.</summary>
    [Benchmark]
    public void PhysicsStepWithTurningRings()
    {
        _angle += 1.5f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathF.PI / 180f);
        foreach (var ring in _rings) ring.Transform.LocalRotation = turn;
        StepAndWrap();
    }

    /// <summary>One physics step with everything at rest but the ball.</summary>
    [Benchmark(Baseline = true)]
    public void PhysicsStep() => StepAndWrap();

    /// <summary>A circle query around the ball, as an autoplay bot would make.</summary>
    [Benchmark]
    public int OverlapCircleQuery() => _world.Physics2D.OverlapCircle(new Vector2(0, _ball.Transform.Position.Y), 1.5f, _results);

    void StepAndWrap()
    {
        _world.Physics2D.Step(1f / 60f);
        if (_ball.Transform.Position.Y > 600f) _ball.Transform.Position = new Vector3(0, -3, 0);
    }
}
