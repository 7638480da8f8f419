using System.Numerics;

namespace Prismhop.Engine;

/// <summary>A 2D affine map from a collider's local space to the world, read off its transform.</summary>
internal readonly struct Affine2(Vector2 origin, Vector2 axisX, Vector2 axisY)
{
    public readonly Vector2 Origin = origin;
    public readonly Vector2 AxisX = axisX;
    public readonly Vector2 AxisY = axisY;

    /// <summary>
    /// The map of <paramref name="t"/> projected onto the screen plane. Three mapped points give it
    /// exactly, turning and scaled parents included, without walking the chain per vertex.
    /// </summary>
    public static Affine2 Of(Transform t)
    {
        var o = t.TransformPoint(Vector3.Zero);
        var x = t.TransformPoint(Vector3.UnitX) - o;
        var y = t.TransformPoint(Vector3.UnitY) - o;
        return new Affine2(new Vector2(o.X, o.Y), new Vector2(x.X, x.Y), new Vector2(y.X, y.Y));
    }

    public Vector2 Apply(Vector2 p) => Origin + p.X * AxisX + p.Y * AxisY;

    /// <summary>The largest stretch of the map, used to scale radii.</summary>
    public float MaxStretch => MathF.Max(AxisX.Length(), AxisY.Length());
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
    public Bounds2 Mapped(in Affine2 map)
    {
        var c = map.Apply(new Vector2((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f));
        float hx = (MaxX - MinX) * 0.5f, hy = (MaxY - MinY) * 0.5f;
        float ex = MathF.Abs(map.AxisX.X) * hx + MathF.Abs(map.AxisY.X) * hy;
        float ey = MathF.Abs(map.AxisX.Y) * hx + MathF.Abs(map.AxisY.Y) * hy;
        return new Bounds2(c.X - ex, c.Y - ey, c.X + ex, c.Y + ey).OrEmptyIfInvalid();
    }

    /// <summary>The local box of some points shifted by <paramref name="offset"/>; empty when a coordinate is not finite.</summary>
    public static Bounds2 Of(ReadOnlySpan<Vector2> points, Vector2 offset)
    {
        if (points.Length == 0) return Empty;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        float check = 0;
        foreach (var p in points)
        {
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
            check += p.X * 0f + p.Y * 0f;
        }
        // A NaN or infinite coordinate makes the check NaN.
        if (check != 0) return Empty;
        return new Bounds2(minX + offset.X, minY + offset.Y, maxX + offset.X, maxY + offset.Y);
    }

    public bool Overlaps(in Bounds2 o) => MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;
}
