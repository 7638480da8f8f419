// TEMPORARY: stand-ins for names other helpers are building; removed before merging.
using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// Dynamic is first and so has the value 0: a Body2D whose Kind is never set is Dynamic, and
/// reordering the members would change that.
/// </summary>
public enum BodyKind { Dynamic, Kinematic, Static }
public sealed class Body2D : Component { public Vector2 Velocity { get; set; } public float GravityScale = 1; public BodyKind Kind; }
public abstract class TriggerShape : Collider { public Vector2 Offset; }
public sealed class CircleTrigger : TriggerShape { public float Radius = 0.5f; }
public sealed class BoxTrigger : TriggerShape { public Vector2 Size = Vector2.One; }
public sealed class PolygonTrigger : TriggerShape { public Vector2[] Points = []; }
/// <summary>
/// Pieces starts as an empty list, not null, so arrays can be added without assigning it first.
/// </summary>
public sealed class CompoundTrigger : TriggerShape { public List<Vector2[]> Pieces = []; }
