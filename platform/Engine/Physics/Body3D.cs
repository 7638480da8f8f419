using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// A 3D body for the ray-cast world: its position is the object's world position (reading and
/// writing go through the transform). A velocity, when set, moves it each fixed step; there is no
/// gravity and no collision response in 3D.
/// </summary>
public sealed class Body3D : Component
{
    [NotCopied] internal bool Registered;

    /// <summary>Units per second, applied each fixed step.</summary>
    public Vector3 Velocity;

    /// <summary>World position of the body's object.</summary>
    public new Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    internal void Integrate(float dt)
    {
        var v = Velocity;
        if (v == Vector3.Zero || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return;
        var t = Transform;
        t.Position += v * dt;
    }

    protected internal override void OnActivate() => Object.World?.Physics3D.AddBody(this);

    protected internal override void OnDeactivate() => Object.World?.Physics3D.RemoveBody(this);

    internal override void OnDetached() => Object.World?.Physics3D.RemoveBody(this);
}
