using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// Plays through the same input path as a person: each frame it looks at the ball, the obstacles
/// near it and their colours, predicts where everything will be over the next second or so, tries
/// a few hundred tap timings (now or not now, then up to three more taps) and presses "Fire1" when the
/// best timing that starts with a tap now keeps the ball alive longer, or higher, than the best one
/// that waits. After a game over it starts the next run.
/// </summary>
internal sealed class AutoplayBot : Component
{
    const float Step = 1f / 30f;
    const int Samples = 60;
    const float LookBelow = 5f;
    const float Patience = 12f;
    const float LookAbove = 12f;
    static readonly int[] Taps = [5, 10, 15, 20, 26, 32, 39, 47];
    static readonly int[][] Plans = BuildPlans();

    readonly List<Piece> _pieces = [];
    readonly List<Piece> _spare = [];
    readonly List<Mover> _movers = [];
    readonly List<Mover> _spareMovers = [];
    readonly Dictionary<PHGMovingObject, Vector3> _lastPositions = [];
    bool _pressed;
    PHGGameController? _controller;
    float _overFor;
    float _heldFor;
    float _bestCamera = float.MinValue;
    float _stuckFor;

    /// <summary>One convex piece of a dangerous block, with its outline at every sample time. Reused between decisions.</summary>
    sealed class Piece
    {
        public const int MaxCorners = 8;

        public Transform Block = null!;
        public readonly Vector2[] Local = new Vector2[MaxCorners];
        public int Corners;
        public float CircleRadius = -1f;
        public readonly Vector2[] World = new Vector2[(Samples + 1) * MaxCorners];
        public readonly bool[] Near = new bool[Samples + 1];

        public ReadOnlySpan<Vector2> At(int sample) => World.AsSpan(sample * MaxCorners, Corners);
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
        // Found again after each restart, when the old controller has gone with its scene.
        if (!_controller.IsLive()) _controller = Lookup.First<PHGGameController>();
        var controller = _controller;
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
        // Thinking every third frame is quick enough for a person and saves work.
        if (Clock.FrameCount % 3 != 0 && body.GravityScale != 0f) return;
        if (ShouldJump(ball, body))
        {
            input.Press("Fire1");
            _pressed = true;
        }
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
        float g = physics.Gravity.Y;
        var mode = BlorpManager.CurrentGameMode;
        float jump = mode switch
        {
            GameMode.Reverse => -ball.jumpPower,
            GameMode.Drunk => -ball.jumpPowerReverse,
            _ => ball.jumpPower,
        };
        float radius = ball.Object.Get<CircleTrigger>()?.Radius ?? 0.45f;
        var start = ball.Transform.Position;
        var camera = Camera.FindMain();
        float camY = camera?.Transform.Position.Y ?? start.Y;
        float half = camera?.OrthographicSize ?? 5f;
        bool held = body.GravityScale == 0f;
        // The first tap lets go of the held ball (and, where gravity pulls up, does no more).
        float firstJump = held && g > 0 ? 0f : jump;
        float velocity = held ? 0f : body.Velocity.Y;

        Predict(ball, start.Y, radius);
        var bestJump = (Hit: -1, Height: float.MinValue);
        var bestWait = (Hit: -1, Height: float.MinValue);
        foreach (var taps in Plans)
        {
            bestJump = Better(bestJump, Simulate(start.Y, firstJump, jump, taps, g, radius, camY, half));
            if (held) continue;
            bestWait = Better(bestWait, Simulate(start.Y, velocity, jump, taps, g, radius, camY, half));
        }
        if (held)
        {
            _heldFor += Clock.Delta;
            return bestJump.Hit > Samples || _heldFor > 3f;
        }
        // A player who has hovered below the same obstacle for long enough goes for it anyway.
        if (camY > _bestCamera + 0.5f)
        {
            _bestCamera = camY;
            _stuckFor = 0f;
        }
        _stuckFor += Clock.Delta * 3f;
        if (_stuckFor > Patience) return bestJump.Height > bestWait.Height;
        return bestJump.Hit > bestWait.Hit || (bestJump.Hit == bestWait.Hit && bestJump.Height > bestWait.Height + 0.05f);
    }

    /// <summary>Every choice of up to three later taps from <see cref="Taps"/>, in order.</summary>
    static int[][] BuildPlans()
    {
        var plans = new List<int[]> { Array.Empty<int>() };
        for (int a = 0; a < Taps.Length; a++)
        {
            plans.Add([Taps[a]]);
            for (int b = a + 1; b < Taps.Length; b++)
            {
                plans.Add([Taps[a], Taps[b]]);
                for (int c = b + 1; c < Taps.Length; c++) plans.Add([Taps[a], Taps[b], Taps[c]]);
            }
        }
        return [.. plans];
    }

    static (int Hit, float Height) Better((int Hit, float Height) a, (int Hit, float Height) b) =>
        b.Hit > a.Hit || (b.Hit == a.Hit && b.Height > a.Height) ? b : a;

    /// <summary>
    /// Flies the ball from <paramref name="velocity"/> with later taps at the given samples: the sample it
    /// first touches danger (past the end when never) and how high it got (the end and the average, half each).
    /// </summary>
    (int Hit, float Height) Simulate(float y, float velocity, float jump, int[] taps, float g, float radius, float camY, float half)
    {
        float v = velocity;
        float top = camY;
        float sum = 0f;
        int next = 0;
        for (int i = 1; i <= Samples; i++)
        {
            if (next < taps.Length && taps[next] == i)
            {
                v = jump;
                next++;
            }
            v += g * Step;
            y += v * Step;
            top = MathF.Max(top, y);
            sum += y;
            // Off the bottom of the view (towards world -y) is as deadly as a wrong colour.
            if (y - radius < top - half - 0.1f) return (i, 0.5f * (y + sum / i));
            float reach = radius + MathF.Abs(v) * Step * 0.5f + 0.03f;
            var centre = new Vector2(0, y);
            foreach (var piece in _pieces)
            {
                if (!piece.Near[i]) continue;
                if (piece.CircleRadius >= 0)
                {
                    var c = piece.At(i)[0];
                    float rr = piece.CircleRadius + reach;
                    if (Vector2.DistanceSquared(c, centre) <= rr * rr) return (i, 0.5f * (y + sum / i));
                }
                else if (CircleTouchesPolygon(centre, reach, piece.At(i)))
                {
                    return (i, 0.5f * (y + sum / i));
                }
            }
        }
        return (Samples + 1, 0.5f * (y + sum / Samples));
    }

    /// <summary>Finds the dangerous pieces near the ball and works out where each will be at every sample.</summary>
    void Predict(PHGPlayer ball, float y, float radius)
    {
        _spare.AddRange(_pieces);
        _pieces.Clear();
        _spareMovers.AddRange(_movers);
        _movers.Clear();
        var objects = World.Require().Objects;
        for (int o = 0; o < objects.Count; o++)
        {
            var obj = objects[o];
            if (!obj.ActiveInHierarchy) continue;
            var block = obj.Get<PHGBlock>();
            if (block is null || obj.Get<KillFloor>() is not null || block.colorIndex == ball.colorIndex) continue;
            float by = block.Transform.Position.Y;
            if (by < y - LookBelow || by > y + LookAbove) continue;
            var shape = obj.Get<TriggerShape>();
            if (shape is null) continue;
            AddPieces(block.Transform, shape);
            for (var t = block.Transform; t is not null; t = t.Parent)
            {
                var motion = t.Object.Get<PHGMovingObject>();
                if (motion is null || Known(motion)) continue;
                var local = t.LocalPosition;
                var velocity = _lastPositions.TryGetValue(motion, out var last) ? (local - last) / MathF.Max(Clock.Delta, 1e-4f) : Vector3.Zero;
                _lastPositions[motion] = local;
                var mover = Take(_spareMovers) ?? new Mover { Motion = motion };
                mover.Motion = motion;
                mover.Rotation = t.LocalRotation;
                mover.Position = local;
                mover.Velocity = velocity;
                _movers.Add(mover);
            }
        }
        if (_lastPositions.Count > 200) _lastPositions.Clear();
        for (int i = 1; i <= Samples; i++)
        {
            Pose(i * Step);
            foreach (var piece in _pieces)
            {
                var tr = piece.Block;
                float minX = float.MaxValue, maxX = float.MinValue;
                int at = i * Piece.MaxCorners;
                for (int k = 0; k < piece.Corners; k++)
                {
                    var w = World2(tr, piece.Local[k]);
                    piece.World[at + k] = w;
                    minX = MathF.Min(minX, w.X);
                    maxX = MathF.Max(maxX, w.X);
                }
                float pad = radius + 0.6f + MathF.Max(piece.CircleRadius, 0f);
                piece.Near[i] = minX - pad <= 0 && maxX + pad >= 0;
            }
            Restore();
        }
    }

    bool Known(PHGMovingObject motion)
    {
        foreach (var m in _movers)
        {
            if (m.Motion == motion) return true;
        }
        return false;
    }

    static T? Take<T>(List<T> spare) where T : class
    {
        if (spare.Count == 0) return null;
        var item = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        return item;
    }

    void AddPieces(Transform block, TriggerShape shape)
    {
        switch (shape)
        {
            case CircleTrigger c:
                AddPiece(block, c.Radius * MathF.Abs(block.WorldScale.X), c.Offset, [Vector2.Zero]);
                break;
            case BoxTrigger b:
                var hs = b.Size / 2f;
                AddPiece(block, -1f, b.Offset, [new Vector2(-hs.X, -hs.Y), new Vector2(hs.X, -hs.Y), hs, new Vector2(-hs.X, hs.Y)]);
                break;
            case PolygonTrigger p:
                AddPiece(block, -1f, p.Offset, p.Points);
                break;
            case CompoundTrigger compound:
                foreach (var piece in compound.Pieces) AddPiece(block, -1f, compound.Offset, piece);
                break;
        }
    }

    void AddPiece(Transform block, float circleRadius, Vector2 offset, ReadOnlySpan<Vector2> corners)
    {
        if (corners.Length == 0 || corners.Length > Piece.MaxCorners) return;
        var piece = Take(_spare) ?? new Piece();
        piece.Block = block;
        piece.CircleRadius = circleRadius;
        piece.Corners = corners.Length;
        for (int k = 0; k < corners.Length; k++) piece.Local[k] = corners[k] + offset;
        _pieces.Add(piece);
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

    static Vector2 World2(Transform tr, Vector2 local)
    {
        var w = tr.TransformPoint(new Vector3(local, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Whether a circle overlaps a convex polygon (either winding).</summary>
    internal static bool CircleTouchesPolygon(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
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
