using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// Plays through the same input path as a person: each frame it looks at the ball, the obstacles
/// near it and their colours, predicts where the ball and the obstacles will be over the next
/// second with and without a jump, and presses "Fire1" when jumping now keeps the ball out of
/// trouble for longer. After a game over it starts the next run.
/// </summary>
internal sealed class AutoplayBot : Component
{
    const float Step = 1f / 20f;
    const int Samples = 18;
    const float LookBelow = 2.5f;
    const float LookAbove = 7f;

    // Jump only when trouble is this close: jumping early just bounces the ball in place.
    const int ReactionSamples = 7;
    const int ImminentSamples = 2;

    readonly List<Hazard> _hazards = [];
    readonly List<Mover> _movers = [];
    readonly Dictionary<PHGMovingObject, Vector3> _lastPositions = [];
    readonly List<Vector2> _points = [];
    bool _pressed;
    float _overFor;
    float _heldFor;

    sealed class Hazard
    {
        public required PHGBlock Block;
        public required TriggerShape Shape;
    }

    sealed class Mover
    {
        public required PHGMovingObject Motion;
        public Quaternion Rotation;
        public Vector3 Position;
        public Vector3 Velocity;
    }

    protected override void OnFrame()
    {
        var input = World.Require().Input;
        if (_pressed)
        {
            input.Release("Fire1");
            _pressed = false;
        }
        var controller = Lookup.First<PHGGameController>();
        if (controller is null) return;
        if (controller.isGameOver)
        {
            RestartLater(controller);
            return;
        }
        _overFor = 0;
        var ball = PHGPlayer.instance;
        if (!ball.IsLive() || !ball.IsActive || !controller.GameHasStarted || controller.startDelay > 0) return;
        var body = ball.Object.Get<Body2D>();
        if (body is null) return;
        if (ShouldJump(ball, body)) Press(input);
    }

    void Press(InputState input)
    {
        input.Press("Fire1");
        _pressed = true;
    }

    void RestartLater(PHGGameController controller)
    {
        _overFor += Clock.UnscaledDelta;
        if (_overFor > 2.5f)
        {
            _overFor = float.NegativeInfinity;
            controller.Object.Send("Restart");
        }
    }

    bool ShouldJump(PHGPlayer ball, Body2D body)
    {
        var physics = World.Require().Physics2D;
        float g = physics.Gravity.Y * body.GravityScale;
        var mode = BlorpManager.CurrentGameMode;
        float jump = mode switch
        {
            GameMode.Reverse => -ball.jumpPower,
            GameMode.Drunk => -ball.jumpPowerReverse,
            _ => ball.jumpPower,
        };
        float radius = ball.Object.Get<CircleTrigger>()?.Radius ?? 0.3f;
        var start = ball.Transform.Position;
        var camera = Camera.FindMain();
        float camY = camera?.Transform.Position.Y ?? start.Y;
        float half = camera?.OrthographicSize ?? 5f;
        bool held = body.GravityScale == 0f;
        if (held)
        {
            // The first tap lets go of the held ball (and, where gravity pulls up, does no more).
            g = physics.Gravity.Y;
            if (g > 0) jump = 0f;
            _heldFor += Clock.Delta;
        }

        CollectHazards(ball, start.Y);
        float jumpHit = FirstHit(start.Y, jump, g, radius, camY, half);
        if (held) return jumpHit >= Samples || _heldFor > 3f;
        float waitHit = FirstHit(start.Y, body.Velocity.Y, g, radius, camY, half);
        if (waitHit > ReactionSamples) return false;
        // A clean jump is always taken; otherwise jump only at the last moment, and only if it buys time.
        if (jumpHit >= Samples) return true;
        return waitHit <= ImminentSamples && jumpHit > waitHit;
    }

    /// <summary>The sample index at which a ball starting with <paramref name="vy"/> first touches danger; Samples when never.</summary>
    float FirstHit(float y, float vy, float g, float radius, float camY, float half)
    {
        float camTop = camY;
        int hit = Samples;
        for (int i = 1; i <= Samples && hit == Samples; i++)
        {
            float t = i * Step;
            float by = y + vy * t + 0.5f * g * t * t;
            float v = vy + g * t;
            camTop = MathF.Max(camTop, by);
            // Off the bottom of the view (towards world -y) is as deadly as a wrong colour.
            if (by - radius < camTop - half - 0.1f) { hit = i; break; }
            float reach = radius + MathF.Abs(v) * Step * 0.5f + 0.04f;
            Pose(t);
            foreach (var h in _hazards)
            {
                if (Touches(h, new Vector2(0, by), reach)) { hit = i; break; }
            }
            Restore();
        }
        return hit;
    }

    void CollectHazards(PHGPlayer ball, float y)
    {
        _hazards.Clear();
        _movers.Clear();
        foreach (var block in Lookup.All<PHGBlock>())
        {
            if (block.Object.Get<KillFloor>() is not null || block.colorIndex == ball.colorIndex) continue;
            float by = block.Transform.Position.Y;
            if (by < y - LookBelow - 3f || by > y + LookAbove + 3f) continue;
            var shape = block.Object.Get<TriggerShape>();
            if (shape is null) continue;
            _hazards.Add(new Hazard { Block = block, Shape = shape });
            for (var t = block.Transform; t is not null; t = t.Parent)
            {
                var motion = t.Object.Get<PHGMovingObject>();
                if (motion is null || _movers.Exists(m => m.Motion == motion)) continue;
                var local = t.LocalPosition;
                var velocity = _lastPositions.TryGetValue(motion, out var last) ? (local - last) / MathF.Max(Clock.Delta, 1e-4f) : Vector3.Zero;
                _lastPositions[motion] = local;
                _movers.Add(new Mover { Motion = motion, Rotation = t.LocalRotation, Position = local, Velocity = velocity });
            }
        }
        if (_lastPositions.Count > 200) _lastPositions.Clear();
    }

    /// <summary>Moves every obstacle to where it will be <paramref name="t"/> seconds from now.</summary>
    void Pose(float t)
    {
        foreach (var m in _movers)
        {
            var motion = m.Motion;
            var tr = motion.Transform;
            if (motion.rotateSpeed != 0)
            {
                if (motion.rotatePingPong)
                {
                    float a = motion.initialRotation + 180f * MathF.Sin((Clock.Time + t) * motion.rotateSpeed * 0.01f);
                    tr.LocalRotation = Euler.ToQuaternion(0, 0, a);
                }
                else
                {
                    tr.LocalRotation = m.Rotation * Euler.ToQuaternion(0, 0, motion.rotateSpeed * t);
                }
            }
            if (motion.waypoints.Length > 0) tr.LocalPosition = m.Position + m.Velocity * t;
        }
    }

    void Restore()
    {
        foreach (var m in _movers)
        {
            m.Motion.Transform.LocalRotation = m.Rotation;
            m.Motion.Transform.LocalPosition = m.Position;
        }
    }

    bool Touches(Hazard h, Vector2 centre, float radius)
    {
        var tr = h.Block.Transform;
        switch (h.Shape)
        {
            case CircleTrigger c:
                {
                    var p = tr.TransformPoint(new Vector3(c.Offset, 0));
                    float r = c.Radius * MathF.Abs(tr.WorldScale.X);
                    return Vector2.DistanceSquared(new Vector2(p.X, p.Y), centre) <= (r + radius) * (r + radius);
                }
            case BoxTrigger b:
                {
                    var hs = b.Size / 2f;
                    _points.Clear();
                    _points.Add(World2(tr, b.Offset + new Vector2(-hs.X, -hs.Y)));
                    _points.Add(World2(tr, b.Offset + new Vector2(hs.X, -hs.Y)));
                    _points.Add(World2(tr, b.Offset + new Vector2(hs.X, hs.Y)));
                    _points.Add(World2(tr, b.Offset + new Vector2(-hs.X, hs.Y)));
                    return CircleTouchesPolygon(centre, radius, _points);
                }
            case PolygonTrigger poly:
                return PieceTouches(tr, poly.Offset, poly.Points, centre, radius);
            case CompoundTrigger compound:
                foreach (var piece in compound.Pieces)
                {
                    if (PieceTouches(tr, compound.Offset, piece, centre, radius)) return true;
                }
                return false;
        }
        return false;
    }

    bool PieceTouches(Transform tr, Vector2 offset, Vector2[] piece, Vector2 centre, float radius)
    {
        _points.Clear();
        foreach (var p in piece) _points.Add(World2(tr, p + offset));
        return CircleTouchesPolygon(centre, radius, _points);
    }

    static Vector2 World2(Transform tr, Vector2 local)
    {
        var w = tr.TransformPoint(new Vector3(local, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Whether a circle overlaps a convex polygon (either winding).</summary>
    internal static bool CircleTouchesPolygon(Vector2 c, float r, List<Vector2> poly)
    {
        int n = poly.Count;
        if (n == 0) return false;
        bool inside = true;
        float sign = 0;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            var e = b - a;
            float cross = e.X * (c.Y - a.Y) - e.Y * (c.X - a.X);
            if (cross != 0)
            {
                if (sign == 0) sign = MathF.Sign(cross);
                else if (MathF.Sign(cross) != sign) inside = false;
            }
            float len2 = e.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(c - a, e) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(c, a + e * t));
        }
        return inside || best <= r * r;
    }
}
