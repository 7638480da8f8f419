using System.Numerics;

namespace Prismhop.Engine;

/// <summary>How the 2D physics moves a body.</summary>
public enum BodyKind
{
    /// <summary>Gravity (times the gravity scale) changes the velocity, the velocity moves the body.</summary>
    Dynamic,

    /// <summary>The velocity moves the body; gravity does not touch it.</summary>
    Kinematic,

    /// <summary>Never moves. Its colliders count as colliders without a body.</summary>
    Static,
}

/// <summary>
/// A 2D body: the physics moves its object each fixed step and reports trigger contacts of the
/// colliders on its object and below it. Each step writes the transform's world position (x, y;
/// z is kept).
/// </summary>
public sealed class Body2D : Component
{
    Vector2 _velocity;

    /// <summary>Multiplier of the world's gravity for a dynamic body.</summary>
    public float GravityScale = 1f;

    public BodyKind Kind = BodyKind.Dynamic;

    [NotCopied] internal bool Registered;

    /// <summary>Units per second; read and replaced freely. Kept but unused while the body is static.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Error($"{this}: velocity {value} is not a finite vector; kept {_velocity}.");
                return;
            }
            _velocity = value;
        }
    }

    /// <summary>Whether the body takes part in contacts as a moving body (registered and not static).</summary>
    internal bool Moves => Registered && Kind != BodyKind.Static;

    /// <summary>One fixed step of motion: semi-implicit Euler, so a jump's velocity is exactly what was set.</summary>
    internal void Integrate(Vector2 gravity, float dt)
    {
        if (Kind == BodyKind.Static) return;
        var v = _velocity;
        if (Kind == BodyKind.Dynamic)
        {
            v += gravity * (GravityScale * dt);
            if (float.IsFinite(v.X) && float.IsFinite(v.Y)) _velocity = v;
            else v = _velocity;
        }
        if (v == Vector2.Zero) return;
        var transform = Transform;
        var p = transform.Position;
        p.X += v.X * dt;
        p.Y += v.Y * dt;
        transform.Position = p;
    }

    protected internal override void OnActivate() => Object.World?.Physics2D.AddBody(this);

    protected internal override void OnDeactivate() => Object.World?.Physics2D.RemoveBody(this);

    internal override void OnDetached() => Object.World?.Physics2D.RemoveBody(this);
}
