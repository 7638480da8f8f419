/*
 * Decides whether two world-space shapes overlap, working from cheap checks to exact ones. Test
 * rejects on whole-shape boxes, then branches by shape kind; shapes made of pieces are screened
 * again by piece boxes before the exact work. No state is kept between calls, so both
 * ShapeGeometry arguments must already hold their current poses.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// Exact overlap tests of world shapes: circle-circle, circle-polygon by the closest point, and
/// polygon-polygon by separating axes. Touching counts as overlapping. Pieces must be convex.
/// </summary>
internal static class Overlap2D
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Test(ShapeGeometry a, ShapeGeometry b)
    {
        if (a.IsEmpty || b.IsEmpty || !a.Bounds.Overlaps(b.Bounds)) return false;
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            // Comparing squares avoids a root: radii 1 and 2 with centres 3 apart give 9 <= 9, a
            // touch.
            return Vector2.DistanceSquared(a.Centre, b.Centre) <= r * r;
        }
        if (a.IsCircle) return CircleAgainstPieces(a, b);
        if (b.IsCircle) return CircleAgainstPieces(b, a);
        for (int i = 0; i < a.PieceCount; i++)
        {
            for (int j = 0; j < b.PieceCount; j++)
            {
                if (!a.PieceBounds[i].Overlaps(b.PieceBounds[j])) continue;
                var pa = a.Piece(i);
                var pb = b.Piece(j);
                // Both orders are needed, since each call tries only its first polygon's edge
                // normals and the gap may show only along the other's.
                if (!Separated(pa, pb) && !Separated(pb, pa)) return true;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool CircleAgainstPieces(ShapeGeometry circle, ShapeGeometry shape)
    {
        var box = circle.Bounds;
        for (int i = 0; i < shape.PieceCount; i++)
        {
            if (!box.Overlaps(shape.PieceBounds[i])) continue;
            if (Geometry2D.CircleTouchesPolygon(circle.Centre, circle.Radius, shape.Piece(i))) return true;
        }
        return false;
    }

    /// <summary>Whether an edge normal of <paramref name="a"/> separates the two polygons.</summary>
    static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        int n = a.Length;
        for (int i = 0; i < n; i++)
        {
            var edge = a[i + 1 == n ? 0 : i + 1] - a[i];
            // Left unnormalised, because its length scales both projections alike.
            var axis = new Vector2(-edge.Y, edge.X);
            // Repeated points give a near-zero axis that cannot show a gap.
            if (axis.LengthSquared() <= 1e-20f) continue;
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            // Strict comparisons keep touching intervals, such as [0, 1] and [1, 2], unseparated.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    static void Project(ReadOnlySpan<Vector2> points, Vector2 axis, out float min, out float max)
    {
        // Starting inverted lets the first point set both ends.
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in points)
        {
            float d = Vector2.Dot(p, axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
