using System.Numerics;

namespace Prismhop.Engine;

/// <summary>An axis-aligned 3D box: a centre and half-sizes.</summary>
public readonly record struct Bounds3(Vector3 Centre, Vector3 Extents)
{
    public Vector3 Min => Centre - Extents;

    public Vector3 Max => Centre + Extents;

    public Vector3 Size => Extents * 2f;

    public static Bounds3 FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Centre);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds3 other)
    {
        var d = Vector3.Abs(other.Centre - Centre);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
}

/// <summary>Where a ray met a collider: the collider, the point, the distance along the ray and the surface normal there.</summary>
public readonly record struct RayHit(Collider? Collider, Vector3 Point, float Distance, Vector3 Normal);
