using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// Plain 2D tests on world points, shared by the physics and by code that predicts contacts
/// itself. Polygons are convex, in either winding; touching counts as overlapping.
/// </summary>
public static class Geometry2D
{
    /// <summary>Whether a circle overlaps a convex polygon: centre inside, or an edge within the radius.</summary>
    public static bool CircleTouchesPolygon(Vector2 centre, float radius, ReadOnlySpan<Vector2> polygon)
    {
        int n = polygon.Length;
        float r2 = radius * radius;
        if (n == 1) return Vector2.DistanceSquared(polygon[0], centre) <= r2;
        bool anyPositive = false, anyNegative = false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[i + 1 == n ? 0 : i + 1];
            var edge = b - a;
            float cross = edge.X * (centre.Y - a.Y) - edge.Y * (centre.X - a.X);
            if (cross > 0) anyPositive = true;
            else if (cross < 0) anyNegative = true;
            float d = DistanceSquaredToSegment(centre, a, b);
            if (d < best) best = d;
        }
        // One side of every edge (and not a flat polygon seen edge-on): the centre is inside.
        if (n >= 3 && anyPositive != anyNegative) return true;
        return best <= r2;
    }

    /// <summary>
    /// Whether a capsule (every point within <paramref name="radius"/> of the segment from
    /// <paramref name="from"/> to <paramref name="to"/>: a circle swept along it) overlaps a convex polygon.
    /// </summary>
    public static bool CapsuleTouchesPolygon(Vector2 from, Vector2 to, float radius, ReadOnlySpan<Vector2> polygon)
    {
        int n = polygon.Length;
        if (n == 0) return false;
        // Either end touching covers an end inside and an edge near an end.
        if (CircleTouchesPolygon(from, radius, polygon) || CircleTouchesPolygon(to, radius, polygon)) return true;
        float r2 = radius * radius;
        for (int i = 0; i < n; i++)
        {
            var a = polygon[i];
            // What is left: the segment crossing an edge, or a corner near the segment's middle.
            if (DistanceSquaredToSegment(a, from, to) <= r2) return true;
            if (n > 1 && SegmentsCross(from, to, a, polygon[i + 1 == n ? 0 : i + 1])) return true;
        }
        return false;
    }

    /// <summary>The squared distance from a point to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + t * ab);
    }

    static bool SegmentsCross(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(b - a, q - a);
        float d3 = Cross(q - p, a - p), d4 = Cross(q - p, b - p);
        return ((d1 <= 0 && d2 >= 0) || (d1 >= 0 && d2 <= 0)) && ((d3 <= 0 && d4 >= 0) || (d3 >= 0 && d4 <= 0));
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
