using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// A 3D collider for ray casts. It follows its object's world position, rotation and scale and
/// takes part while its object is active in the hierarchy; the object's layer decides which ray
/// masks see it.
/// </summary>
public abstract class Volume3D : Collider
{
    [NotCopied] internal bool Registered;

    private protected Volume3D()
    {
    }

    /// <summary>The axis-aligned box around the collider's world shape.</summary>
    public abstract Bounds3 WorldBounds { get; }

    /// <summary>
    /// The first entry of a ray (unit <paramref name="direction"/>) into the shape within
    /// <paramref name="maxDistance"/>. A ray that starts inside the shape does not hit it.
    /// </summary>
    internal abstract bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    protected internal override void OnActivate() => Object.World?.Physics3D.AddVolume(this);

    protected internal override void OnDeactivate() => Object.World?.Physics3D.RemoveVolume(this);

    internal override void OnDetached() => Object.World?.Physics3D.RemoveVolume(this);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Centre"/> (both in the object's local space).</summary>
public sealed class BoxVolume : Volume3D
{
    public Vector3 Size = Vector3.One;

    public Vector3 Centre;

    void WorldPose(out Vector3 centre, out Quaternion rotation, out Vector3 half)
    {
        var t = Transform;
        centre = t.TransformPoint(Centre);
        rotation = t.Rotation;
        half = Vector3.Abs(Size * t.WorldScale) * 0.5f;
    }

    public override Bounds3 WorldBounds
    {
        get
        {
            WorldPose(out var centre, out var rotation, out var half);
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            // Row-vector matrices: row i is where local axis i points in the world.
            var extents = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds3(centre, extents);
        }
    }

    internal override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        WorldPose(out var centre, out var rotation, out var half);
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - centre, inverse);
        var d = Vector3.Transform(direction, inverse);
        distance = 0;
        normal = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
            }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < 0 || enter > maxDistance) return false;
        var local = Vector3.Zero;
        local[axis] = d[axis] > 0 ? -1f : 1f;
        normal = Vector3.Transform(local, rotation);
        distance = enter;
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Centre"/>; the radius grows with the object's largest scale.</summary>
public sealed class SphereVolume : Volume3D
{
    public float Radius = 0.5f;

    public Vector3 Centre;

    void WorldPose(out Vector3 centre, out float radius)
    {
        var t = Transform;
        centre = t.TransformPoint(Centre);
        var s = Vector3.Abs(t.WorldScale);
        radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    public override Bounds3 WorldBounds
    {
        get
        {
            WorldPose(out var centre, out var radius);
            return new Bounds3(centre, new Vector3(radius));
        }
    }

    internal override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        WorldPose(out var centre, out var radius);
        distance = 0;
        normal = default;
        var m = origin - centre;
        float c = m.LengthSquared() - radius * radius;
        if (c < 0) return false;
        float b = Vector3.Dot(m, direction);
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        if (t > maxDistance) return false;
        distance = t;
        var point = origin + direction * t;
        normal = radius > 0 ? Vector3.Normalize(point - centre) : -direction;
        return true;
    }
}
