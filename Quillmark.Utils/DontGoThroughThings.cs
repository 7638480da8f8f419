using System.Collections;
using System.Numerics;
using Prismhop.Engine;

/// <summary>
/// Keeps a fast 3D body from passing through thin colliders between two physics steps: a move
/// longer than the body's smallest half-size is checked with a ray, and what the ray meets either
/// gets the trigger contact it missed or stops the body just short of its surface.
/// </summary>
public class DontGoThroughThings : Component
{
    /// <summary>The layers the ray may hit.</summary>
    public int LayerMask = LayerBits.All;

    /// <summary>Fraction of the smallest half-size left as a gap when the body is pulled back.</summary>
    public float SkinWidth = 0.1f;

    float _minimumExtent;
    float _partialExtent;
    float _sqrMinimumExtent;
    Vector3 _previousPosition;
    Body3D _myBody = null!;
    Volume3D _myCollider = null!;

    protected override void OnFirstFrame()
    {
        _myBody = Object.Get<Body3D>()!;
        _myCollider = Object.Get<Volume3D>()!;
        _previousPosition = _myBody.Position;
        var extents = _myCollider.WorldBounds.Extents;
        _minimumExtent = MathF.Min(MathF.Min(extents.X, extents.Y), extents.Z);
        _partialExtent = _minimumExtent * (1f - SkinWidth);
        _sqrMinimumExtent = _minimumExtent * _minimumExtent;
        StartRoutine(AfterEachPhysicsStep());
    }

    protected override void OnActivate()
    {
        // Deactivation stops the routine; coming back starts it again.
        if (_myBody is not null) StartRoutine(AfterEachPhysicsStep());
    }

    IEnumerator AfterEachPhysicsStep()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            Guard();
        }
    }

    void Guard()
    {
        var movement = _myBody.Position - _previousPosition;
        float squared = movement.LengthSquared();
        if (squared > _sqrMinimumExtent)
        {
            float distance = MathF.Sqrt(squared);
            // The own collider lies ahead of a ray cast along its own move, so it is passed over.
            if (World.Require().Physics3D.CastRay(_previousPosition, movement, distance, LayerMask, out var hit, _myCollider))
            {
                if (hit.Collider is null) return;
                if (hit.Collider.IsTrigger) hit.Collider.Object.Send("OnTriggerBegin", _myCollider);
                else _myBody.Position = hit.Point - movement / distance * _partialExtent;
            }
        }
        _previousPosition = _myBody.Position;
    }
}
