using System.Numerics;

namespace Prismhop.Game.Assets;

/// <summary>
/// A shape as a signed distance field in pixels (negative inside). The canvas turns the distance
/// into coverage, which gives anti-aliased edges, outlines and glows from one function.
/// </summary>
public interface IShape
{
    float Distance(Vector2 p);

    /// <summary>Pixel box outside of which the shape is certainly empty (before any outline or glow).</summary>
    BoxF Bounds { get; }
}

/// <summary>An axis-aligned float box: minimum and maximum corners.</summary>
public readonly record struct BoxF(float MinX, float MinY, float MaxX, float MaxY)
{
    public static BoxF Around(Vector2 c, float r) => new(c.X - r, c.Y - r, c.X + r, c.Y + r);

    public static BoxF Everything => new(-1e6f, -1e6f, 1e6f, 1e6f);

    public BoxF Grow(float by) => new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    public BoxF Union(BoxF o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public BoxF Intersect(BoxF o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
}

public readonly struct Circle(Vector2 centre, float radius) : IShape
{
    public float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;

    public BoxF Bounds => BoxF.Around(centre, radius);
}

/// <summary>An ellipse (approximate distance, good enough for edges of moderate eccentricity).</summary>
public readonly struct Ellipse(Vector2 centre, Vector2 radii, float rotation = 0) : IShape
{
    public float Distance(Vector2 p)
    {
        var q = Geometry.Rotate(p - centre, -rotation) / radii;
        var k = q.Length();
        if (k < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        // First-order distance: value of the implicit function over its gradient length.
        var grad = new Vector2(q.X / radii.X, q.Y / radii.Y) / k;
        return (k - 1) / MathF.Max(grad.Length(), 1e-6f);
    }

    public BoxF Bounds => BoxF.Around(centre, MathF.Max(radii.X, radii.Y));
}

/// <summary>A band of the given half width around a circle.</summary>
public readonly struct Ring(Vector2 centre, float radius, float halfWidth) : IShape
{
    public float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    public BoxF Bounds => BoxF.Around(centre, radius + halfWidth);
}

/// <summary>
/// Part of a ring from <paramref name="startAngle"/> sweeping <paramref name="sweep"/> radians
/// (angles in picture space, y down, so positive sweep turns clockwise on screen). Ends are cut
/// square along the radius, or rounded.
/// </summary>
public readonly struct Arc(Vector2 centre, float radius, float halfWidth, float startAngle, float sweep, bool roundEnds = false) : IShape
{
    public float Distance(Vector2 p)
    {
        var d = p - centre;
        var mid = startAngle + sweep * 0.5f;
        var local = Geometry.Rotate(d, -mid);
        var half = MathF.Abs(sweep) * 0.5f;
        var angle = MathF.Atan2(local.Y, local.X);
        if (MathF.Abs(angle) <= half)
            return MathF.Abs(local.Length() - radius) - halfWidth;
        var endDir = new Vector2(MathF.Cos(half), angle > 0 ? MathF.Sin(half) : -MathF.Sin(half));
        if (roundEnds) return Vector2.Distance(local, endDir * radius) - halfWidth;
        // Square end: distance to the end cap segment (radius ± halfWidth along endDir).
        var along = Vector2.Dot(local, endDir);
        var across = MathF.Abs(endDir.X * local.Y - endDir.Y * local.X);
        var alongOut = MathF.Max(MathF.Abs(along - radius) - halfWidth, 0);
        return MathF.Sqrt(alongOut * alongOut + across * across);
    }

    public BoxF Bounds => BoxF.Around(centre, radius + halfWidth);
}

/// <summary>A rounded rectangle around a centre, optionally turned.</summary>
public readonly struct RoundRect(Vector2 centre, Vector2 halfSize, float cornerRadius, float rotation = 0) : IShape
{
    public float Distance(Vector2 p)
    {
        var q = Geometry.Rotate(p - centre, -rotation);
        var r = MathF.Min(cornerRadius, MathF.Min(halfSize.X, halfSize.Y));
        var d = Vector2.Abs(q) - halfSize + new Vector2(r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
    }

    public BoxF Bounds => BoxF.Around(centre, halfSize.Length());
}

/// <summary>A thick line between two points with round ends.</summary>
public readonly struct Capsule(Vector2 a, Vector2 b, float halfWidth) : IShape
{
    public float Distance(Vector2 p) => Geometry.SegmentDistance(p, a, b) - halfWidth;

    public BoxF Bounds => new BoxF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)).Grow(halfWidth);
}

/// <summary>A thick quadratic curve (sampled into short segments), for smiles and seams.</summary>
public readonly struct Curve : IShape
{
    readonly Vector2[] _points;
    readonly float _halfWidth;

    public Curve(Vector2 a, Vector2 control, Vector2 b, float halfWidth, int pieces = 16)
    {
        _points = new Vector2[pieces + 1];
        for (var i = 0; i <= pieces; i++)
        {
            var t = i / (float)pieces;
            var u = 1 - t;
            _points[i] = u * u * a + 2 * u * t * control + t * t * b;
        }

        _halfWidth = halfWidth;
        var box = new BoxF(a.X, a.Y, a.X, a.Y);
        foreach (var q in _points) box = box.Union(new BoxF(q.X, q.Y, q.X, q.Y));
        Bounds = box.Grow(halfWidth);
    }

    public float Distance(Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < _points.Length - 1; i++)
            best = MathF.Min(best, Geometry.SegmentDistance(p, _points[i], _points[i + 1]));
        return best - _halfWidth;
    }

    public BoxF Bounds { get; }
}

/// <summary>Any simple polygon (convex or not), exact signed distance.</summary>
public readonly struct Polygon : IShape
{
    readonly Vector2[] _points;

    public Polygon(Vector2[] points)
    {
        _points = points;
        var box = new BoxF(points[0].X, points[0].Y, points[0].X, points[0].Y);
        foreach (var q in points) box = box.Union(new BoxF(q.X, q.Y, q.X, q.Y));
        Bounds = box;
    }

    public float Distance(Vector2 p)
    {
        var v = _points;
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }

        return sign * MathF.Sqrt(d);
    }

    public BoxF Bounds { get; }

    /// <summary>A star with <paramref name="points"/> tips; the first tip points at <paramref name="rotation"/> (0 = up).</summary>
    public static Polygon Star(Vector2 centre, float outer, float inner, int points, float rotation = 0)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = rotation + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }

        return new Polygon(v);
    }

    /// <summary>A regular polygon with the first corner pointing at <paramref name="rotation"/> (0 = up).</summary>
    public static Polygon Regular(Vector2 centre, float radius, int corners, float rotation = 0)
    {
        var v = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var a = rotation + i * 2 * MathF.PI / corners;
            v[i] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        }

        return new Polygon(v);
    }
}

/// <summary>A shape grown (positive) or shrunk (negative) by a number of pixels: outlines and rounding.</summary>
public readonly struct Grown<T>(T shape, float by) : IShape where T : IShape
{
    public float Distance(Vector2 p) => shape.Distance(p) - by;

    public BoxF Bounds => shape.Bounds.Grow(MathF.Max(by, 0));
}

/// <summary>Only the border of a shape, <paramref name="halfWidth"/> either side of its edge.</summary>
public readonly struct Border<T>(T shape, float halfWidth) : IShape where T : IShape
{
    public float Distance(Vector2 p) => MathF.Abs(shape.Distance(p)) - halfWidth;

    public BoxF Bounds => shape.Bounds.Grow(halfWidth);
}

/// <summary>The shape moved by an offset (drop shadows).</summary>
public readonly struct Moved<T>(T shape, Vector2 offset) : IShape where T : IShape
{
    public float Distance(Vector2 p) => shape.Distance(p - offset);

    public BoxF Bounds
    {
        get
        {
            var b = shape.Bounds;
            return new BoxF(b.MinX + offset.X, b.MinY + offset.Y, b.MaxX + offset.X, b.MaxY + offset.Y);
        }
    }
}

public readonly struct Union<TA, TB>(TA a, TB b) : IShape where TA : IShape where TB : IShape
{
    public float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));

    public BoxF Bounds => a.Bounds.Union(b.Bounds);
}

/// <summary>Where both shapes are: clips a pattern to a ball.</summary>
public readonly struct Intersection<TA, TB>(TA a, TB b) : IShape where TA : IShape where TB : IShape
{
    public float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));

    public BoxF Bounds => a.Bounds.Intersect(b.Bounds);
}

/// <summary><typeparamref name="TA"/> with <typeparamref name="TB"/> cut out of it.</summary>
public readonly struct Difference<TA, TB>(TA a, TB b) : IShape where TA : IShape where TB : IShape
{
    public float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));

    public BoxF Bounds => a.Bounds;
}

/// <summary>Many shapes of one kind as one (their union).</summary>
public readonly struct Group<T>(T[] shapes) : IShape where T : IShape
{
    public float Distance(Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var s in shapes) best = MathF.Min(best, s.Distance(p));
        return best;
    }

    public BoxF Bounds
    {
        get
        {
            var box = shapes[0].Bounds;
            foreach (var s in shapes) box = box.Union(s.Bounds);
            return box;
        }
    }
}

/// <summary>A one-off field given as a function, for patterns that need no type of their own.</summary>
public readonly struct Field(Func<Vector2, float> distance, BoxF bounds) : IShape
{
    public float Distance(Vector2 p) => distance(p);

    public BoxF Bounds => bounds;
}

/// <summary>Small vector helpers shared by the shapes and the painters.</summary>
public static class Geometry
{
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var len = Vector2.Dot(ba, ba);
        var h = len > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
        return (pa - ba * h).Length();
    }

    /// <summary>Direction for an angle where 0 points up and angles turn clockwise on screen.</summary>
    public static Vector2 Direction(float radians) => new(MathF.Sin(radians), -MathF.Cos(radians));

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}

/// <summary>
/// A shape's distances measured once at every pixel centre of a grid and read back bilinearly:
/// for costly shapes (block text) that are filled several times, grown, shrunk and moved.
/// </summary>
public readonly struct DistanceMap : IShape
{
    readonly float[] _d;
    readonly int _w;
    readonly int _h;
    readonly float _far;

    public DistanceMap(IShape shape, int width, int height, float far)
    {
        _w = width;
        _h = height;
        _far = far;
        _d = new float[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                _d[y * width + x] = MathF.Min(shape.Distance(new Vector2(x + 0.5f, y + 0.5f)), far);
        Bounds = shape.Bounds;
    }

    public BoxF Bounds { get; }

    public float Distance(Vector2 p)
    {
        var fx = p.X - 0.5f;
        var fy = p.Y - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        if (x0 < 0 || y0 < 0 || x0 + 1 >= _w || y0 + 1 >= _h) return _far;
        var tx = fx - x0;
        var ty = fy - y0;
        var i = y0 * _w + x0;
        var top = _d[i] + (_d[i + 1] - _d[i]) * tx;
        var bottom = _d[i + _w] + (_d[i + _w + 1] - _d[i + _w]) * tx;
        return top + (bottom - top) * ty;
    }
}
