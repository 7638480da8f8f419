using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>A 2D affine map from a collider's local space to the world, read off its transform.</summary>
internal readonly struct Affine2(Vector2 origin, Vector2 axisX, Vector2 axisY)
{
    public readonly Vector2 Origin = origin;
    public readonly Vector2 AxisX = axisX;
    public readonly Vector2 AxisY = axisY;

    /// <summary>The screen-plane part of a 3D map: where local points (x, y, 0) land in world x and y.</summary>
    public static Affine2 Of(in Affine3 map) =>
        new(new Vector2(map.Origin.X, map.Origin.Y), new Vector2(map.AxisX.X, map.AxisX.Y), new Vector2(map.AxisY.X, map.AxisY.Y));

    public static Affine2 Of(Transform t) => Of(Affine3.World(t));

    public Vector2 Apply(Vector2 p) => Origin + p.X * AxisX + p.Y * AxisY;

    /// <summary>The largest stretch of the map, used to scale radii.</summary>
    public float MaxStretch => MathF.Sqrt(MathF.Max(AxisX.LengthSquared(), AxisY.LengthSquared()));
}

/// <summary>
/// The 3D affine map of a transform (columns are the images of the local axes, scale included),
/// the same map as <see cref="Transform.TransformPoint"/>.
/// </summary>
internal readonly struct Affine3(Vector3 origin, Vector3 axisX, Vector3 axisY, Vector3 axisZ)
{
    public readonly Vector3 Origin = origin;
    public readonly Vector3 AxisX = axisX;
    public readonly Vector3 AxisY = axisY;
    public readonly Vector3 AxisZ = axisZ;

    /// <summary>The map of a transform relative to its parent: scale, then rotation, then position.</summary>
    public static Affine3 Local(Transform t)
    {
        // Kept on the transform until it next changes: the arcs of a turning ring sit still on it.
        int version = t.Version;
        if (t.LocalMapVersion == version) return t.LocalMap;
        var map = Compute(t);
        t.LocalMap = map;
        t.LocalMapVersion = version;
        return map;
    }

    static Affine3 Compute(Transform t)
    {
        var q = t.LocalRotation;
        var s = t.LocalScale;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Affine3(
            t.LocalPosition,
            new Vector3(1 - 2 * (yy + zz), 2 * (xy + wz), 2 * (xz - wy)) * s.X,
            new Vector3(2 * (xy - wz), 1 - 2 * (xx + zz), 2 * (yz + wx)) * s.Y,
            new Vector3(2 * (xz + wy), 2 * (yz - wx), 1 - 2 * (xx + yy)) * s.Z);
    }

    /// <summary>The world map of a transform, without any caching.</summary>
    public static Affine3 World(Transform t)
    {
        var map = Local(t);
        for (var p = t.Parent; p is not null; p = p.Parent) map = Local(p).Then(map);
        return map;
    }

    /// <summary>This map applied after <paramref name="inner"/>.</summary>
    public Affine3 Then(in Affine3 inner) => new(Apply(inner.Origin), Linear(inner.AxisX), Linear(inner.AxisY), Linear(inner.AxisZ));

    public Vector3 Apply(Vector3 p) => Origin + Linear(p);

    public Vector3 Linear(Vector3 v) => v.X * AxisX + v.Y * AxisY + v.Z * AxisZ;
}

/// <summary>
/// World maps of parent transforms, remembered for one pass over the colliders: the arcs of a ring
/// share their parent, whose map is then worked out once. A small direct-mapped table; a clash
/// only costs a recomputation. It lets go of every transform when the pass ends, so a destroyed
/// object (and the scene it came from) is never kept alive by it.
/// </summary>
internal sealed class PoseCache
{
    const int Size = 64;
    readonly Transform?[] _keys = new Transform?[Size];
    readonly long[] _stamps = new long[Size];
    readonly Affine3[] _maps = new Affine3[Size];
    readonly float[] _stretches = new float[Size];
    // The slots filled in this pass, so that its end clears just those.
    readonly int[] _filled = new int[Size];
    int _filledCount;
    long _stamp = 1;

    /// <summary>Starts a pass: transforms may have changed since the last one.</summary>
    public void BeginPass()
    {
        // A pass cut short by an error never reached its end.
        if (_filledCount > 0) EndPass();
        _stamp++;
    }

    /// <summary>Ends a pass: forgets the transforms it saw.</summary>
    public void EndPass()
    {
        for (int i = 0; i < _filledCount; i++) _keys[_filled[i]] = null;
        _filledCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Affine2 MapOf(Transform t)
    {
        var local = Affine3.Local(t);
        var parent = t.Parent;
        return Affine2.Of(parent is null ? local : WorldOf(parent).Then(local));
    }

    /// <summary>
    /// Where the transform's own origin lies in the world (the origin of <see cref="MapOf"/>, without
    /// the rest of it), and a bound on how much its world map stretches: the product of the largest
    /// scales up the chain, turns stretching nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2 OriginOf(Transform t, out float stretch)
    {
        var parent = t.Parent;
        if (parent is null)
        {
            stretch = LargestScale(t);
            return new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        }
        var p = WorldOf(parent, out float above).Apply(t.LocalPosition);
        stretch = above * LargestScale(t);
        return new Vector2(p.X, p.Y);
    }

    // Plain comparisons: a NaN scale gives a NaN pose, whose box is empty and touches nothing anyway.
    static float LargestScale(Transform t)
    {
        var s = t.LocalScale;
        float x = MathF.Abs(s.X), y = MathF.Abs(s.Y), z = MathF.Abs(s.Z);
        float xy = x > y ? x : y;
        return xy > z ? xy : z;
    }

    Affine3 WorldOf(Transform t) => WorldOf(t, out _);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Affine3 WorldOf(Transform t, out float stretch)
    {
        int slot = t.CacheKey & (Size - 1);
        if (ReferenceEquals(_keys[slot], t) && _stamps[slot] == _stamp)
        {
            stretch = _stretches[slot];
            return _maps[slot];
        }
        var local = Affine3.Local(t);
        var parent = t.Parent;
        Affine3 map;
        if (parent is null)
        {
            map = local;
            stretch = LargestScale(t);
        }
        else
        {
            map = WorldOf(parent, out float above).Then(local);
            stretch = above * LargestScale(t);
        }
        // A slot taken again in the same pass (two transforms clash) is listed once.
        if (_stamps[slot] != _stamp) _filled[_filledCount++] = slot;
        _keys[slot] = t;
        _stamps[slot] = _stamp;
        _maps[slot] = map;
        _stretches[slot] = stretch;
        return map;
    }
}

/// <summary>
/// A collider's shape in world space for the current step: a circle, or convex pieces stored
/// back to back in one point buffer. Buffers grow and are reused, so a steady step allocates nothing.
/// </summary>
internal sealed class ShapeGeometry
{
    public bool IsCircle;
    public Vector2 Centre;
    public float Radius;
    public Vector2[] Points = [];
    public int PointCount;
    /// <summary>Exclusive end of each piece in <see cref="Points"/>.</summary>
    public int[] PieceEnds = [];
    public Bounds2[] PieceBounds = [];
    public int PieceCount;
    public Bounds2 Bounds = Bounds2.Empty;

    public bool IsEmpty => Bounds.IsEmpty;

    public void SetEmpty()
    {
        IsCircle = false;
        PointCount = 0;
        PieceCount = 0;
        Bounds = Bounds2.Empty;
    }

    public void SetCircle(Vector2 centre, float radius)
    {
        IsCircle = true;
        PointCount = 0;
        PieceCount = 0;
        Centre = centre;
        Radius = MathF.Abs(radius);
        Bounds = new Bounds2(centre.X - Radius, centre.Y - Radius, centre.X + Radius, centre.Y + Radius).OrEmptyIfInvalid();
    }

    /// <summary>Starts a set of pieces; <paramref name="totalPoints"/> and <paramref name="pieces"/> size the buffers.</summary>
    public void BeginPieces(int totalPoints, int pieces)
    {
        IsCircle = false;
        PointCount = 0;
        PieceCount = 0;
        if (Points.Length < totalPoints) Points = new Vector2[Math.Max(totalPoints, Points.Length * 2)];
        if (PieceEnds.Length < pieces)
        {
            int size = Math.Max(pieces, PieceEnds.Length * 2);
            PieceEnds = new int[size];
            PieceBounds = new Bounds2[size];
        }
        Bounds = Bounds2.Empty;
    }

    /// <summary>Adds one convex piece, mapping its local points (shifted by <paramref name="offset"/>) to the world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddPiece(ReadOnlySpan<Vector2> local, Vector2 offset, in Affine2 map)
    {
        if (local.Length == 0) return;
        int start = PointCount;
        var b = Bounds2.Empty;
        float check = 0;
        for (int i = 0; i < local.Length; i++)
        {
            var p = map.Apply(local[i] + offset);
            Points[start + i] = p;
            b = b.Include(p);
            check += p.X * 0f + p.Y * 0f;
        }
        // A NaN or infinite coordinate makes the check NaN: such a piece is left out.
        if (check != 0 || !b.IsValid) return;
        PointCount = start + local.Length;
        PieceEnds[PieceCount] = PointCount;
        PieceBounds[PieceCount] = b;
        PieceCount++;
        Bounds = Bounds.Union(b);
    }

    public ReadOnlySpan<Vector2> Piece(int index)
    {
        int start = index == 0 ? 0 : PieceEnds[index - 1];
        return new ReadOnlySpan<Vector2>(Points, start, PieceEnds[index] - start);
    }
}

/// <summary>An axis-aligned 2D box by its corners; the empty box overlaps nothing.</summary>
internal readonly struct Bounds2(float minX, float minY, float maxX, float maxY)
{
    public readonly float MinX = minX;
    public readonly float MinY = minY;
    public readonly float MaxX = maxX;
    public readonly float MaxY = maxY;

    public static Bounds2 Empty => new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => !(MinX <= MaxX && MinY <= MaxY);

    /// <summary>Finite and not empty; a shape with a NaN or infinite coordinate takes no part in contacts.</summary>
    public bool IsValid => float.IsFinite(MinX) && float.IsFinite(MinY) && float.IsFinite(MaxX) && float.IsFinite(MaxY) && MinX <= MaxX && MinY <= MaxY;

    public Bounds2 OrEmptyIfInvalid() => IsValid ? this : Empty;

    // Plain comparisons (not MathF.Min) keep the hot loops cheap; non-finite input is caught by IsValid upstream.
    public Bounds2 Include(Vector2 p) => new(p.X < MinX ? p.X : MinX, p.Y < MinY ? p.Y : MinY, p.X > MaxX ? p.X : MaxX, p.Y > MaxY ? p.Y : MaxY);

    public Bounds2 Union(in Bounds2 o) => new(o.MinX < MinX ? o.MinX : MinX, o.MinY < MinY ? o.MinY : MinY, o.MaxX > MaxX ? o.MaxX : MaxX, o.MaxY > MaxY ? o.MaxY : MaxY);

    /// <summary>The world box around this local box under <paramref name="map"/>: exact for a box, a fair bound for anything inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Bounds2 Mapped(in Affine2 map)
    {
        var c = map.Apply(new Vector2((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f));
        float hx = (MaxX - MinX) * 0.5f, hy = (MaxY - MinY) * 0.5f;
        float ex = MathF.Abs(map.AxisX.X) * hx + MathF.Abs(map.AxisY.X) * hy;
        float ey = MathF.Abs(map.AxisX.Y) * hx + MathF.Abs(map.AxisY.Y) * hy;
        return new Bounds2(c.X - ex, c.Y - ey, c.X + ex, c.Y + ey).OrEmptyIfInvalid();
    }

    /// <summary>
    /// The local box of some points shifted by <paramref name="offset"/>. NaN coordinates are
    /// passed over (the exact shape leaves such a piece out), so the box still holds the shape.
    /// </summary>
    public static Bounds2 Of(ReadOnlySpan<Vector2> points, Vector2 offset)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var p in points)
        {
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        return new Bounds2(minX + offset.X, minY + offset.Y, maxX + offset.X, maxY + offset.Y);
    }

    public bool Overlaps(in Bounds2 o) => MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;
}
