using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// The small 3D world: bodies that keep their velocity, box and sphere colliders with world
/// bounds, and ray casts against a layer mask. It finds no contacts of its own; a guard that casts
/// rays after each step delivers missed trigger contacts by the by-name message "OnTriggerBegin".
/// </summary>
public sealed class PhysicsWorld3D(World world)
{
    readonly List<Body3D> _bodies = [];
    readonly List<Volume3D> _volumes = [];

    internal World World { get; } = world;

    /// <summary>Whether ray casts can hit trigger colliders. On by default.</summary>
    public bool HitsTriggers { get; set; } = true;

    /// <summary>Colliders taking part now.</summary>
    public int VolumeCount => _volumes.Count;

    internal void AddBody(Body3D body)
    {
        if (body.Registered) return;
        body.Registered = true;
        _bodies.Add(body);
    }

    internal void RemoveBody(Body3D body)
    {
        if (!body.Registered) return;
        body.Registered = false;
        _bodies.Remove(body);
    }

    internal void AddVolume(Volume3D volume)
    {
        if (volume.Registered) return;
        volume.Registered = true;
        _volumes.Add(volume);
    }

    internal void RemoveVolume(Volume3D volume)
    {
        if (!volume.Registered) return;
        volume.Registered = false;
        _volumes.Remove(volume);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        foreach (var body in _bodies) body.Integrate(dt);
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) up to <paramref name="maxDistance"/> and returns the nearest collider on a layer of
    /// <paramref name="layerMask"/> (-1 = all); triggers count while <see cref="HitsTriggers"/> is on.
    /// A collider that contains the origin is not hit. Ties go to the earlier-created object.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit) =>
        CastRay(origin, direction, maxDistance, layerMask, out hit, null);

    /// <summary>Like the other cast, passing over <paramref name="ignore"/> (such as the caster's own collider, which lies ahead of a ray cast along its own move).</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit, Collider? ignore)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !(maxDistance >= 0) || !IsFinite(origin)) return false;
        var unit = direction / length;
        Volume3D? best = null;
        float bestDistance = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        foreach (var v in _volumes)
        {
            if (ReferenceEquals(v, ignore) || !LayerBits.Includes(layerMask, v.Object.Layer)) continue;
            if (v.IsTrigger && !HitsTriggers) continue;
            if (!v.Intersect(origin, unit, maxDistance, out float d, out var n)) continue;
            if (d < bestDistance || d == bestDistance && best is not null && v.Object.Id < best.Object.Id)
            {
                best = v;
                bestDistance = d;
                bestNormal = n;
            }
        }
        if (best is null) return false;
        hit = new RayHit(best, origin + unit * bestDistance, bestDistance, bestNormal);
        return true;
    }

    /// <summary>Casts a ray against every layer.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        CastRay(origin, direction, maxDistance, LayerBits.All, out hit);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
