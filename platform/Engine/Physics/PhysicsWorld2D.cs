using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// 2D trigger physics of a world: global gravity, bodies and trigger contacts.
/// <para>
/// One fixed step (driven by the world's accumulator, 1/60 s, so one step per frame at 60 frames
/// per second and the ball moves the same distance every frame without interpolation): bodies move
/// (dynamic: gravity × scale into velocity, velocity into position; kinematic: velocity only;
/// static: never), every collider takes the pose of its transform, overlapping pairs are found by
/// sort and sweep along the axis on which the colliders spread most, and each pair that overlaps
/// now but did not in the last step is reported once to both objects, in order of object creation.
/// </para>
/// <para>
/// The test is discrete: a pair counts when the shapes overlap at the end of a step. A body passes
/// a slab unseen only when it moves further in one step than the slab's thickness plus its own
/// size; at the game's speeds (a ball up to 20 units/s moves a third of a unit per step) that does
/// not happen with obstacles 0.3 thick.
/// </para>
/// </summary>
public sealed class PhysicsWorld2D(World world)
{
    readonly List<Body2D> _bodies = [];
    // Room for more colliders than a run has at once, holes of the ones gone included (over 64 in bot runs).
    TriggerShape?[] _shapes = new TriggerShape?[256];
    float[] _keys = new float[256];
    int _shapeCount;
    int _holes;
    long _nextSerial;
    int _axis = 1;
    // Room for more overlapping pairs than play has at once, so none of these grows in play.
    ShapePair[] _pairs = new ShapePair[128];
    ShapePair[] _lastPairs = new ShapePair[128];
    ShapePair[] _began = new ShapePair[64];
    int _pairCount;
    int _lastPairCount;
    int _beganCount;
    readonly ShapeGeometry _probe = new();
    readonly PoseCache _poses = new();

    /// <summary>Global gravity in units/s²; it lives on the world, so it stays in force across scene loads.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal World World { get; } = world;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Colliders taking part now.</summary>
    public int ShapeCount => _shapeCount - _holes;

    /// <summary>Bodies taking part now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs overlapping at the end of the last step.</summary>
    public int ContactCount => _lastPairCount;

    // ---- Registration ------------------------------------------------------------------

    internal void AddBody(Body2D body)
    {
        if (body.Registered) return;
        body.Registered = true;
        _bodies.Add(body);
    }

    internal void RemoveBody(Body2D body)
    {
        if (!body.Registered) return;
        body.Registered = false;
        _bodies.Remove(body);
    }

    internal void AddShape(TriggerShape shape)
    {
        if (shape.Slot >= 0) return;
        if (_shapeCount == _shapes.Length)
        {
            Array.Resize(ref _shapes, _shapes.Length * 2);
            Array.Resize(ref _keys, _shapes.Length);
        }
        _shapes[_shapeCount] = shape;
        _keys[_shapeCount] = float.PositiveInfinity;
        shape.Slot = _shapeCount++;
        // A fresh number per activation: a reactivated collider starts fresh contacts.
        shape.Serial = ++_nextSerial;
        // Building the shape once now sizes its buffers, so later steps never allocate for it.
        shape.UpdatePose();
        shape.Exact();
    }

    internal void RemoveShape(TriggerShape shape)
    {
        if (shape.Slot < 0) return;
        _shapes[shape.Slot] = null;
        shape.Slot = -1;
        shape.Serial = 0;
        shape.Body = null;
        _holes++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _shapeCount; r++)
        {
            var s = _shapes[r];
            if (s is null) continue;
            _shapes[w] = s;
            _keys[w] = _keys[r];
            s.Slot = w++;
        }
        Array.Clear(_shapes, w, _shapeCount - w);
        _shapeCount = w;
        _holes = 0;
    }

    // ---- The step ----------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        StepCount++;
        var gravity = Gravity;
        foreach (var body in _bodies) body.Integrate(gravity, dt);

        Compact();
        UpdatePoses();
        SortAlongAxis();
        FindPairs();
        FindBegun();
        Dispatch();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void UpdatePoses()
    {
        long stamp = StepCount;
        foreach (var body in _bodies)
        {
            if (body.Moves) MarkShapesOf(body.Transform, body, stamp);
        }
        _poses.BeginPass();
        // Every contact has a moving body's collider on one side, so the box around those tells
        // which of the others can take part in this step: the rest keep their pose untaken.
        var reach = Bounds2.Empty;
        for (int i = 0; i < _shapeCount; i++)
        {
            var s = _shapes[i]!;
            if (s.BodyStamp != stamp)
            {
                s.Body = null;
                continue;
            }
            Pose(s);
            if (!s.PosedBroad.IsEmpty) reach = reach.Union(s.PosedBroad);
        }
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < _shapeCount; i++)
        {
            var s = _shapes[i]!;
            s.Swept = s.Body is not null || PoseIfNear(s, reach);
            if (!s.Swept) continue;
            var b = s.PosedBroad;
            if (b.IsEmpty) continue;
            float cx = (b.MinX + b.MaxX) * 0.5f, cy = (b.MinY + b.MaxY) * 0.5f;
            if (cx < minX) minX = cx;
            if (cx > maxX) maxX = cx;
            if (cy < minY) minY = cy;
            if (cy > maxY) maxY = cy;
        }
        _poses.EndPass();
        // Sweep along the axis of widest spread (a column of obstacles: y). A margin keeps the
        // axis from flipping back and forth, which would cost a full re-sort each time.
        float spreadX = maxX - minX, spreadY = maxY - minY;
        if (_axis == 1 && spreadX > spreadY * 1.5f) _axis = 0;
        else if (_axis == 0 && spreadY > spreadX * 1.5f) _axis = 1;
        for (int i = 0; i < _shapeCount; i++)
        {
            var s = _shapes[i]!;
            var b = s.PosedBroad;
            _keys[i] = !s.Swept || b.IsEmpty ? float.PositiveInfinity : _axis == 0 ? b.MinX : b.MinY;
        }
    }

    /// <summary>Takes the collider's pose again if it moved or its settings changed since the step last took it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Pose(TriggerShape s)
    {
        // Only colliders that moved (or whose settings changed) take their pose again; the rest
        // keep the very values they would compute.
        long version = s.Transform.WorldVersion;
        bool moved = s.PoseStamp != version || version == 0;
        // A collider that moves every step never pays for comparing its settings; one that comes
        // to rest takes them at its next step, and skips from the one after.
        if (moved) s.ForgetSettings();
        if (moved || !s.KeepSettings() || s.PoseSkipped)
        {
            s.UpdatePose(_poses.MapOf(s.Transform));
            s.PoseStamp = version;
        }
    }

    /// <summary>
    /// Poses a collider without a moving body as <see cref="Pose"/> does when it may touch
    /// <paramref name="reach"/> (the box around the moving bodies' colliders), and says whether it
    /// may. One that cannot is left as it was and only marked when its pose is out of date.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PoseIfNear(TriggerShape s, in Bounds2 reach)
    {
        if (!MayTouch(s, reach))
        {
            long version = s.Transform.WorldVersion;
            bool moved = s.PoseStamp != version || version == 0;
            if (moved) s.ForgetSettings();
            if (moved || !s.KeepSettings())
            {
                s.PoseSkipped = true;
                s.PoseStamp = version;
            }
            return false;
        }
        Pose(s);
        return true;
    }

    /// <summary>
    /// Whether the collider's world box could overlap <paramref name="reach"/>, found without its
    /// pose: the box lies within its local reach, stretched by at most the product of the largest
    /// scales up the chain (turns stretch nothing), of its object's world origin. The allowance for
    /// rounding grows with the distance from the world's origin.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool MayTouch(TriggerShape s, in Bounds2 reach)
    {
        if (reach.IsEmpty) return false;
        var o = _poses.OriginOf(s.Transform, out float stretch);
        float r = s.LocalReach() * stretch;
        float room = r + 1e-4f * (1f + r + MathF.Abs(o.X) + MathF.Abs(o.Y));
        bool apart = o.X - room > reach.MaxX || o.X + room < reach.MinX || o.Y - room > reach.MaxY || o.Y + room < reach.MinY;
        return !apart;
    }

    /// <summary>
    /// Gives the colliders of a moving body's object and of its children their body, down to
    /// children that have a body of their own (the nearest body wins). Walking from the few bodies
    /// is cheaper than looking up a body for every collider.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MarkShapesOf(Transform t, Body2D body, long stamp)
    {
        var components = t.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is TriggerShape { Slot: >= 0 } shape)
            {
                shape.Body = body;
                shape.BodyStamp = stamp;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Object.ActiveInHierarchy || child.Object.Get<Body2D>() is not null) continue;
            MarkShapesOf(child, body, stamp);
        }
    }

    /// <summary>Insertion sort by the low edge on the sweep axis: poses change little per step, so it is close to linear.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortAlongAxis()
    {
        var keys = _keys;
        var shapes = _shapes;
        for (int i = 1; i < _shapeCount; i++)
        {
            float key = keys[i];
            // Already in place, as nearly all are: no stores (each one into the array is a checked one).
            if (!(keys[i - 1] > key)) continue;
            var shape = shapes[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                shapes[j + 1] = shapes[j];
                j--;
            }
            keys[j + 1] = key;
            shapes[j + 1] = shape;
        }
        for (int i = 0; i < _shapeCount; i++) shapes[i]!.Slot = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FindPairs()
    {
        _pairCount = 0;
        var keys = _keys;
        for (int i = 0; i < _shapeCount; i++)
        {
            // Empty colliders and those out of reach sort last.
            if (float.IsPositiveInfinity(keys[i])) break;
            var a = _shapes[i]!;
            var ab = a.PosedBroad;
            float high = _axis == 0 ? ab.MaxX : ab.MaxY;
            for (int j = i + 1; j < _shapeCount && keys[j] <= high; j++)
            {
                var b = _shapes[j]!;
                if (a.Body is null && b.Body is null) continue;
                if (ReferenceEquals(a.Body, b.Body) || ReferenceEquals(a.Object, b.Object)) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!ab.Overlaps(b.PosedBroad)) continue;
                if (!Overlap2D.Test(a.Exact(), b.Exact())) continue;
                if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
                _pairs[_pairCount++] = new ShapePair(a, b);
            }
        }
        SortPairs(_pairs, _pairCount);
    }

    /// <summary>Insertion sort: the pairs of a step are few and come out of the sweep almost in order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SortPairs(ShapePair[] pairs, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var pair = pairs[i];
            int j = i - 1;
            while (j >= 0 && pairs[j].CompareTo(pair) > 0)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = pair;
        }
    }

    /// <summary>Pairs in this step's set and not in the last step's; both sets are sorted, so one merge finds them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FindBegun()
    {
        _beganCount = 0;
        int k = 0;
        for (int i = 0; i < _pairCount; i++)
        {
            var pair = _pairs[i];
            while (k < _lastPairCount && _lastPairs[k].CompareTo(pair) < 0) k++;
            if (k < _lastPairCount && _lastPairs[k].CompareTo(pair) == 0) continue;
            if (_beganCount == _began.Length) Array.Resize(ref _began, _began.Length * 2);
            _began[_beganCount++] = pair;
        }
        Array.Clear(_lastPairs, 0, _lastPairCount);
        (_lastPairs, _pairs) = (_pairs, _lastPairs);
        _lastPairCount = _pairCount;
        _pairCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Dispatch()
    {
        for (int i = 0; i < _beganCount; i++)
        {
            var pair = _began[i];
            // A callback may have deactivated or destroyed either side: that contact ends silently.
            if (!pair.IsCurrent) continue;
            Deliver(pair.A, pair.B);
            if (!pair.IsCurrent) continue;
            Deliver(pair.B, pair.A);
        }
        Array.Clear(_began, 0, _beganCount);
        _beganCount = 0;
    }

    static void Deliver(TriggerShape self, TriggerShape other)
    {
        var obj = self.Object;
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (!obj.ActiveInHierarchy) return;
            try
            {
                c.OnTriggerBegin(other);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} on trigger contact with {other}");
            }
        }
    }

    // ---- Queries -----------------------------------------------------------------------

    /// <summary>Whether two colliders taking part in the physics overlap in their current poses.</summary>
    public bool Overlaps(TriggerShape a, TriggerShape b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b) || !a.IsRegistered || !b.IsRegistered) return false;
        a.UpdatePose();
        b.UpdatePose();
        return a.Broad.Overlaps(b.Broad) && Overlap2D.Test(a.Exact(), b.Exact());
    }

    /// <summary>Fills <paramref name="results"/> with the colliders containing a point (in order of object creation); returns their number.</summary>
    public int OverlapPoint(Vector2 point, List<TriggerShape> results, int layerMask = -1) =>
        OverlapCircle(point, 0f, results, layerMask);

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping a circle (in order of object creation); returns their number.</summary>
    public int OverlapCircle(Vector2 centre, float radius, List<TriggerShape> results, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        _probe.SetCircle(centre, radius);
        return Query(_probe, null, results, layerMask);
    }

    /// <summary>Fills <paramref name="results"/> with the other colliders that overlap <paramref name="shape"/> now; returns their number.</summary>
    public int OverlapShape(TriggerShape shape, List<TriggerShape> results, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!shape.IsRegistered) return 0;
        shape.UpdatePose();
        return Query(shape.Exact(), shape, results, layerMask);
    }

    int Query(ShapeGeometry probe, TriggerShape? except, List<TriggerShape> results, int layerMask)
    {
        results.Clear();
        if (probe.IsEmpty) return 0;
        _poses.BeginPass();
        for (int i = 0; i < _shapeCount; i++)
        {
            var s = _shapes[i];
            if (s is null || ReferenceEquals(s, except) || !LayerBits.Includes(layerMask, s.Object.Layer)) continue;
            s.UpdatePose(_poses.MapOf(s.Transform));
            if (probe.Bounds.Overlaps(s.Broad) && Overlap2D.Test(probe, s.Exact())) results.Add(s);
        }
        _poses.EndPass();
        results.Sort(ShapePair.ByCreation);
        return results.Count;
    }
}

/// <summary>Two overlapping colliders, the one on the earlier-created object first; ordered by creation ids.</summary>
internal readonly struct ShapePair : IComparable<ShapePair>
{
    public readonly TriggerShape A;
    public readonly TriggerShape B;
    public readonly long ObjectA;
    public readonly long ObjectB;
    public readonly long SerialA;
    public readonly long SerialB;

    public ShapePair(TriggerShape x, TriggerShape y)
    {
        if (ByCreation(x, y) > 0) (x, y) = (y, x);
        A = x;
        B = y;
        ObjectA = x.Object.Id;
        ObjectB = y.Object.Id;
        SerialA = x.Serial;
        SerialB = y.Serial;
    }

    /// <summary>Both sides still take part with the registrations they had when the pair was found.</summary>
    public bool IsCurrent => A.Serial == SerialA && B.Serial == SerialB && !A.Object.IsDestroyPending && !B.Object.IsDestroyPending;

    public static readonly Comparison<TriggerShape> ByCreation = static (x, y) =>
    {
        int c = x.Object.Id.CompareTo(y.Object.Id);
        return c != 0 ? c : x.Serial.CompareTo(y.Serial);
    };

    public int CompareTo(ShapePair other)
    {
        int c = ObjectA.CompareTo(other.ObjectA);
        if (c != 0) return c;
        c = ObjectB.CompareTo(other.ObjectB);
        if (c != 0) return c;
        c = SerialA.CompareTo(other.SerialA);
        return c != 0 ? c : SerialB.CompareTo(other.SerialB);
    }
}

/// <summary>Layer masks: bit n stands for layer n (0..31); -1 takes every layer.</summary>
public static class LayerBits
{
    public const int All = -1;

    public const int None = 0;

    public static bool Includes(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>The mask of the given layers.</summary>
    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var layer in layers) mask |= 1 << (layer & 31);
        return mask;
    }
}
