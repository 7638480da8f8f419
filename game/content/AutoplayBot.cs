using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// Plays through the same input path as a person: every third frame it looks at the ball, the
/// obstacles near it and their colours, predicts where everything will be over the next two
/// seconds, and searches every way of tapping or not at each of those looks, flying the ball
/// frame by frame as the physics does (past a colour switcher, once for each colour it may give).
/// It presses "Fire1" when the best way that starts with a tap now keeps the ball alive longer, or
/// gets it higher, than the best way that waits. A player who has hovered below the same obstacle
/// for long enough takes a chance. After a game over it starts the next run.
/// </summary>
internal sealed class AutoplayBot : Component
{
    // One decision, and one look at the obstacles, every this many frames.
    const int FramesPerSample = 3;
    const float FrameTime = 1f / 60f;
    const float Step = FramesPerSample * FrameTime;
    const int Samples = 40;
    const float LookBelow = 5f;
    const float Patience = 12f;
    const float LookAbove = 12f;
    // Flights closer than this in height and speed count as one in the search.
    const float HeightBin = 0.25f;
    const float SpeedBin = 1.5f;
    const int MaxFlights = 512;
    // Room kept from obstacles and from the floor, for what the prediction gets slightly wrong.
    const float Margin = 0.06f;
    const float FloorMargin = 0.4f;

    readonly List<Piece> _pieces = [];
    readonly List<Piece> _spare = [];
    readonly List<Mover> _movers = [];
    readonly List<Mover> _spareMovers = [];
    readonly Dictionary<PHGMovingObject, float> _waitingSince = [];
    bool _pressed;
    KillFloor? _floor;
    PHGGameController? _controller;
    float _overFor;
    float _heldFor;
    float _bestCamera = float.MinValue;
    float _stuckFor;
    // How many samples of survival count as safe for a player who has waited too long.
    const int DaringSamples = 6;

    // The search's two layers of flights, the set that merges near-equal ones, and per first
    // choice (0 waits, 1 taps) the last sample reached and the best height at every sample.
    Flight[] _layer = new Flight[MaxFlights];
    Flight[] _nextLayer = new Flight[MaxFlights];
    readonly HashSet<long> _merged = [];
    readonly int[,] _deepest = new int[2, MaxNewColours + 1];
    readonly float[,] _heightAt = new float[2, Samples + 1];
    // Per sample, the pieces across the ball's line: indices into _pieces.
    readonly List<int>[] _nearBySample = NewLists(Samples + 1);

    // The next colour switcher on the ball's way, if any: where it is, how close counts as a touch,
    // and the colours it may give. Past it the search follows each of them on its own branch, and a
    // first choice is only as good as its worst branch: a player reacts to the colour once seen,
    // but must not pass the switcher where some colour leaves no way on.
    const int MaxNewColours = 8;
    bool _switcherAhead;
    float _switcherY;
    float _switcherReach;
    readonly int[] _newColours = new int[MaxNewColours];
    int _newColourCount;

    /// <summary>One way the ball may be flying at a sample of the search.</summary>
    struct Flight
    {
        public float Y;
        public float Velocity;
        public float Top;
        // The span of heights the ball swept since the last look.
        public float Low;
        public float High;
        public int Colour;
        // 0 before the switcher (or where it can give one colour only), else 1 + the index of its colour.
        public byte Branch;
        public byte FirstChoice;
        public bool Switched;
    }

    /// <summary>One convex piece of a dangerous block, with its outline at every sample time. Reused between decisions.</summary>
    sealed class Piece
    {
        public const int MaxCorners = 8;

        public Transform Block = null!;
        public int Colour;
        public readonly Vector2[] Local = new Vector2[MaxCorners];
        public int Corners;
        public float CircleRadius = -1f;
        public readonly Vector2[] World = new Vector2[(Samples + 1) * MaxCorners];
        public readonly float[] Low = new float[Samples + 1];
        public readonly float[] High = new float[Samples + 1];

        public ReadOnlySpan<Vector2> At(int sample) => World.AsSpan(sample * MaxCorners, Corners);
    }

    sealed class Mover
    {
        public required PHGMovingObject Motion;
        public Quaternion Rotation;
        public Vector3 Position;
        public float WaitedFor;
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
        if (Clock.FrameCount % FramesPerSample != 0 && body.GravityScale != 0f) return;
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
        // How far below the camera the floor that kills begins (the view's bottom where there is none).
        float half = camera?.OrthographicSize ?? 5f;
        if (!_floor.IsLive()) _floor = Lookup.First<KillFloor>();
        if (camera is not null && _floor?.Object.Get<BoxTrigger>() is { } box) half = camY - (_floor.Transform.Position.Y + box.Offset.Y + box.Size.Y / 2f);
        bool held = body.GravityScale == 0f;
        if (!held)
        {
            if (camY > _bestCamera + 0.5f)
            {
                _bestCamera = camY;
                _stuckFor = 0f;
            }
            _stuckFor += Clock.Delta * FramesPerSample;
        }
        int enough = _stuckFor > Patience ? DaringSamples : Samples;
        Predict(ball, start.Y, radius);
        FindSwitcher(ball, start.Y, radius);
        // The first tap lets go of the held ball (and, where gravity pulls up, does no more).
        var rules = new Rules(held && g > 0 ? 0f : jump, jump, g, radius, half);
        Search(rules, start.Y, held ? 0f : body.Velocity.Y, camY, ball.colorIndex, held);

        int tapDepth = Math.Min(Depth(1), enough), waitDepth = Math.Min(Depth(0), enough);
        if (held)
        {
            _heldFor += Clock.Delta;
            return tapDepth >= enough || _heldFor > 3f;
        }
        if (tapDepth != waitDepth) return tapDepth > waitDepth;
        int at = Math.Max(tapDepth, 0);
        return _heightAt[1, at] > _heightAt[0, at] + 0.05f;
    }

    /// <summary>How far the flights of a first choice get: past a switcher of several colours, as far as the worst colour allows.</summary>
    int Depth(int choice)
    {
        int before = _deepest[choice, 0];
        if (_newColourCount < 2) return before;
        int worst = int.MaxValue;
        for (int k = 0; k < _newColourCount; k++) worst = Math.Min(worst, Math.Max(before, _deepest[choice, k + 1]));
        return worst;
    }

    static List<int>[] NewLists(int count)
    {
        var lists = new List<int>[count];
        for (int i = 0; i < count; i++) lists[i] = [];
        return lists;
    }

    /// <summary>How the ball flies: the push of a first tap and of later ones, gravity, its size, and the view's half height.</summary>
    readonly record struct Rules(float FirstJump, float Jump, float Gravity, float Radius, float HalfView);

    /// <summary>
    /// Flies the ball through every way of tapping or not at each sample, merging flights that
    /// have come to the same height and speed, and notes per first choice how far and how high
    /// its flights get.
    /// </summary>
    void Search(in Rules rules, float y, float velocity, float camY, int colour, bool held)
    {
        for (int c = 0; c < 2; c++)
        {
            for (int b = 0; b <= MaxNewColours; b++) _deepest[c, b] = 0;
            for (int i = 0; i <= Samples; i++) _heightAt[c, i] = float.MinValue;
        }
        int count = 0;
        var root = new Flight { Y = y, Velocity = velocity, Top = camY, Colour = colour, Switched = !_switcherAhead };
        for (int i = 1; i <= Samples; i++)
        {
            _merged.Clear();
            int next = 0;
            int parents = i == 1 ? 1 : count;
            for (int p = 0; p < parents; p++)
            {
                var parent = i == 1 ? root : _layer[p];
                for (int choice = 0; choice < 2; choice++)
                {
                    // A held ball that is not let go stays where it is; nothing to search there.
                    if (i == 1 && held && choice == 0) continue;
                    var f = parent;
                    if (i == 1) f.FirstChoice = (byte)choice;
                    bool wasSwitched = f.Switched;
                    if (!Fly(ref f, rules, i, choice == 1)) continue;
                    if (!wasSwitched && f.Switched && _newColourCount >= 2)
                    {
                        for (int k = 0; k < _newColourCount; k++)
                        {
                            var branch = f;
                            branch.Colour = _newColours[k];
                            branch.Branch = (byte)(k + 1);
                            Keep(branch, rules, i, ref next);
                        }
                    }
                    else
                    {
                        Keep(f, rules, i, ref next);
                    }
                }
            }
            (_layer, _nextLayer) = (_nextLayer, _layer);
            count = next;
            if (count == 0) break;
        }
    }

    /// <summary>
    /// Flies one flight through the frames up to sample <paramref name="i"/>, tapping at its start
    /// or not, and notes whether it reached the switcher; false when it drops out of the view.
    /// </summary>
    bool Fly(ref Flight f, in Rules rules, int i, bool tap)
    {
        float y = f.Y, v = f.Velocity;
        float low = y, high = y;
        for (int k = 0; k < FramesPerSample; k++)
        {
            v += rules.Gravity * FrameTime;
            y += v * FrameTime;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            // A tap pressed at a look is seen the next frame, after that frame's physics.
            if (k == 0 && tap) v = i == 1 ? rules.FirstJump : rules.Jump;
            f.Top = MathF.Max(f.Top, y);
        }
        f.Y = y;
        f.Velocity = v;
        // Off the bottom of the view (towards world -y) is as deadly as a wrong colour.
        if (low - rules.Radius < f.Top - rules.HalfView + FloorMargin) return false;
        f.Low = low;
        f.High = high;
        if (!f.Switched && high >= _switcherY - _switcherReach && low <= _switcherY + _switcherReach)
        {
            f.Switched = true;
            if (_newColourCount == 1) f.Colour = _newColours[0];
        }
        return true;
    }

    /// <summary>Notes a flight that touched nothing at sample <paramref name="i"/> and keeps it for the next, unless one like it is kept already.</summary>
    void Keep(in Flight f, in Rules rules, int i, ref int next)
    {
        if (Touches(f, rules, i)) return;
        int c = f.FirstChoice;
        if (i > _deepest[c, f.Branch]) _deepest[c, f.Branch] = i;
        if (f.Y > _heightAt[c, i]) _heightAt[c, i] = f.Y;
        long height = (int)MathF.Round(f.Y / HeightBin) & 0xFFFFFF, speed = (int)MathF.Round(f.Velocity / SpeedBin) & 0xFFFF;
        long key = (height << 32) | (speed << 8) | ((long)f.Branch << 2) | ((long)c << 1) | (f.Switched ? 1L : 0L);
        if (next < MaxFlights && _merged.Add(key)) _nextLayer[next++] = f;
    }

    /// <summary>Whether the ball, over the span it swept up to sample <paramref name="i"/>, touches a block not of its colour.</summary>
    bool Touches(in Flight f, in Rules rules, int i)
    {
        float low = f.Low, high = f.High;
        // The ball is tested over the span it swept since the last look, as a capsule of its own radius.
        float reach = rules.Radius + Margin;
        Vector2 bottom = new(0, low), top = new(0, high);
        foreach (int index in _nearBySample[i])
        {
            var piece = _pieces[index];
            if (piece.Colour == f.Colour || high + reach < piece.Low[i] || low - reach > piece.High[i]) continue;
            if (piece.CircleRadius >= 0)
            {
                float rr = piece.CircleRadius + reach;
                if (Geometry2D.DistanceSquaredToSegment(piece.At(i)[0], bottom, top) <= rr * rr) return true;
            }
            else if (Geometry2D.CapsuleTouchesPolygon(bottom, top, reach, piece.At(i)))
            {
                return true;
            }
        }
        return false;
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
            // Blocks of the ball's own colour count too: a switcher on the way can make them dangerous.
            if (block is null || obj.Get<KillFloor>() is not null) continue;
            float by = block.Transform.Position.Y;
            if (by < y - LookBelow || by > y + LookAbove) continue;
            var shape = obj.Get<TriggerShape>();
            if (shape is null) continue;
            AddPieces(block.Transform, shape, block.colorIndex);
            for (var t = block.Transform; t is not null; t = t.Parent)
            {
                var motion = t.Object.Get<PHGMovingObject>();
                if (motion is null || Known(motion)) continue;
                // A stop's wait is only seen from outside: count it from the first look that found it waiting.
                if (!motion.isWaiting) _waitingSince.Remove(motion);
                else if (!_waitingSince.ContainsKey(motion)) _waitingSince[motion] = Clock.Time;
                var mover = Take(_spareMovers) ?? new Mover { Motion = motion };
                mover.Motion = motion;
                mover.Rotation = t.LocalRotation;
                mover.Position = t.LocalPosition;
                // Between looks, a wait began a frame or so before it was seen.
                mover.WaitedFor = _waitingSince.TryGetValue(motion, out float since) ? Clock.Time - since + FrameTime : 0f;
                _movers.Add(mover);
            }
        }
        if (_waitingSince.Count > 200) _waitingSince.Clear();
        for (int i = 1; i <= Samples; i++)
        {
            Pose(i * Step);
            var near = _nearBySample[i];
            near.Clear();
            for (int p = 0; p < _pieces.Count; p++)
            {
                var piece = _pieces[p];
                var tr = piece.Block;
                float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
                int at = i * Piece.MaxCorners;
                for (int k = 0; k < piece.Corners; k++)
                {
                    var w = World2(tr, piece.Local[k]);
                    piece.World[at + k] = w;
                    minX = MathF.Min(minX, w.X);
                    maxX = MathF.Max(maxX, w.X);
                    minY = MathF.Min(minY, w.Y);
                    maxY = MathF.Max(maxY, w.Y);
                }
                float extent = MathF.Max(piece.CircleRadius, 0f);
                piece.Low[i] = minY - extent;
                piece.High[i] = maxY + extent;
                float pad = radius + 0.6f + extent;
                if (minX - pad <= 0 && maxX + pad >= 0) near.Add(p);
            }
            Restore();
        }
    }

    /// <summary>Finds the nearest untouched switcher ahead of the ball and what it will do to its colour.</summary>
    void FindSwitcher(PHGPlayer ball, float y, float radius)
    {
        _switcherAhead = false;
        _newColourCount = 0;
        float nearest = float.MaxValue;
        PHGColorBall? found = null;
        float foundRadius = 0f;
        var objects = World.Require().Objects;
        for (int o = 0; o < objects.Count; o++)
        {
            var obj = objects[o];
            if (!obj.ActiveInHierarchy) continue;
            var switcher = obj.Get<PHGColorBall>();
            if (switcher is null || switcher.isTouched) continue;
            var at = switcher.Transform.Position;
            // The column climbs towards world +y in every mode; only the view turns.
            float ahead = at.Y - y;
            if (ahead < -radius || ahead > LookAbove || ahead >= nearest || MathF.Abs(at.X) > 1f) continue;
            nearest = ahead;
            found = switcher;
            foundRadius = obj.Get<CircleTrigger>()?.Radius ?? 0.5f;
        }
        if (found is null) return;
        _switcherAhead = true;
        _switcherY = found.Transform.Position.Y;
        _switcherReach = radius + foundRadius;
        // The switcher never gives the colour the ball already has.
        _newColourCount = 0;
        foreach (int c in found.possibleColors)
        {
            if (c == ball.colorIndex || _newColours.AsSpan(0, _newColourCount).Contains(c) || _newColourCount == MaxNewColours) continue;
            _newColours[_newColourCount++] = c;
        }
        if (_newColourCount == 0) _switcherAhead = false;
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

    void AddPieces(Transform block, TriggerShape shape, int colour)
    {
        int first = _pieces.Count;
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
        for (int p = first; p < _pieces.Count; p++) _pieces[p].Colour = colour;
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
                    // The swing is set from the clock of the frame before the physics step that counts.
                    float a = motion.initialRotation + 180f * MathF.Sin((Clock.Time + t - FrameTime) * motion.rotateSpeed * 0.01f);
                    tr.Rotation = Euler.ToQuaternion(0, 0, a);
                }
                else
                {
                    tr.LocalRotation = m.Rotation * Euler.ToQuaternion(0, 0, motion.rotateSpeed * t);
                }
            }
            if (motion.waypoints.Length > 0) tr.LocalPosition = new Vector3(PathAt(motion, new Vector2(m.Position.X, m.Position.Y), m.WaitedFor, t), m.Position.Z);
        }
    }

    /// <summary>
    /// Where a travelling obstacle now at <paramref name="here"/> (and waiting at its stop for
    /// <paramref name="waitedFor"/> seconds, if it is) will be <paramref name="t"/> seconds on,
    /// going its rounds as it does.
    /// </summary>
    internal static Vector2 PathAt(PHGMovingObject motion, Vector2 here, float waitedFor, float t)
    {
        var stops = motion.waypoints;
        int stop = Math.Clamp(motion.currentWaypoint, 0, stops.Length - 1);
        bool waiting = motion.isWaiting;
        // A stop lasts one frame longer than its wait: the frame that finds the obstacle arrived.
        float waitLeft = waiting ? MathF.Max(0f, stops[stop].waitTime + FrameTime - waitedFor) : 0f;
        float speed = MathF.Max(motion.moveSpeed, 1e-3f);
        // A few legs are all two seconds can hold; the bound also stops a route of zero length and zero waits.
        for (int leg = 0; leg < 32 && t > 0f; leg++)
        {
            if (waiting)
            {
                if (t <= waitLeft) return here;
                t -= waitLeft;
                waiting = false;
                stop += motion.isReverse ? 1 : -1;
                if (stop > stops.Length - 1)
                {
                    stop = 0;
                    if (!motion.MovePingPong) here = motion.initialPosition + stops[0].waypoint;
                }
                else if (stop < 0)
                {
                    stop = stops.Length - 1;
                    if (!motion.MovePingPong) here = motion.initialPosition + stops[stop].waypoint;
                }
                continue;
            }
            var target = motion.initialPosition + stops[stop].waypoint;
            float distance = Vector2.Distance(here, target);
            float travel = distance / speed;
            if (t <= travel) return here + (target - here) * (t / travel);
            t -= travel;
            here = target;
            waiting = true;
            waitLeft = stops[stop].waitTime + FrameTime;
        }
        return here;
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
}
