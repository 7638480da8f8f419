using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// A 2D collider. Its shape is given in the object's local space, shifted by <see cref="Offset"/>,
/// and follows the object's world position, turn and scale every physics step (turning parents
/// included). It takes part in the physics while its object is active in the hierarchy; it belongs
/// to the body on its object or on the nearest parent that has one.
/// </summary>
public abstract class TriggerShape : Collider
{
    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset;

    /// <summary>Registration number in the world's physics; 0 while not taking part. A fresh number per activation.</summary>
    [NotCopied] internal long Serial;

    [NotCopied] internal int Slot = -1;

    /// <summary>The moving body the collider belongs to this step; none for static and body-less colliders.</summary>
    [NotCopied] internal Body2D? Body;

    /// <summary>The step in which <see cref="Body"/> was set; older means no moving body.</summary>
    [NotCopied] internal long BodyStamp;

    /// <summary>Local-to-world map of the current pose.</summary>
    [NotCopied] internal Affine2 Map;

    /// <summary>World box around the shape in the pose the physics last took (the broad phase works on these alone).</summary>
    [NotCopied] internal Bounds2 PosedBroad = Bounds2.Empty;

    /// <summary>
    /// Set when a step passed the collider by although it moved or changed, because it was far from
    /// every moving body; its pose is then taken when next asked for.
    /// </summary>
    [NotCopied] internal bool PoseSkipped;

    /// <summary>Whether this step's sweep for contacts takes the collider in.</summary>
    [NotCopied] internal bool Swept;

    /// <summary>World box around the shape in its current pose.</summary>
    internal Bounds2 Broad
    {
        get
        {
            if (PoseSkipped) UpdatePose();
            return PosedBroad;
        }
        set
        {
            PosedBroad = value;
            PoseSkipped = false;
        }
    }

    [NotCopied] bool _geometryFresh;

    /// <summary>
    /// The transform chain's version (<see cref="Transform.WorldVersion"/>) the step last took the
    /// pose at; 0 when the pose was last taken another way. A step skips colliders whose chain and
    /// own settings have not changed since.
    /// </summary>
    [NotCopied] internal long PoseStamp;

    [KeptOnReuse] internal readonly ShapeGeometry Geometry = new();

    private protected TriggerShape()
    {
    }

    /// <summary>Whether the collider is taking part in the physics now.</summary>
    public bool IsRegistered => Slot >= 0;

    /// <summary>Takes the pose of the transform and the world box around it; the exact shape is built only when asked for.</summary>
    internal void UpdatePose() => UpdatePose(Affine2.Of(Transform));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void UpdatePose(in Affine2 map)
    {
        Map = map;
        PosedBroad = ComputeBroad(map);
        _geometryFresh = false;
        PoseStamp = 0;
        PoseSkipped = false;
    }

    /// <summary>Whether the settings that shape the collider are the ones its pose was last taken with; takes them as the current ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool KeepSettings()
    {
        bool same = _settingsTaken && Offset == _takenOffset && SameSettings();
        _takenOffset = Offset;
        _settingsTaken = true;
        TakeSettings();
        return same;
    }

    internal void ForgetSettings() => _settingsTaken = false;

    [NotCopied] Vector2 _takenOffset;
    [NotCopied] bool _settingsTaken;

    private protected abstract bool SameSettings();

    private protected abstract void TakeSettings();

    /// <summary>The exact world shape for the current pose, built on first use (most colliders never need it in a step).</summary>
    internal ShapeGeometry Exact()
    {
        if (!_geometryFresh)
        {
            BuildWorld(Geometry, Map);
            _geometryFresh = true;
        }
        return Geometry;
    }

    /// <summary>The world box around the shape under <paramref name="map"/>; it must contain the exact shape.</summary>
    private protected abstract Bounds2 ComputeBroad(in Affine2 map);

    /// <summary>
    /// The radius, around the object's own origin and in its local units, of a disc that holds the
    /// box <see cref="ComputeBroad"/> maps (for a circle, the circle): under a map that stretches by
    /// at most s, the world box lies within s times this of the mapped origin.
    /// </summary>
    internal abstract float LocalReach();

    /// <summary>
    /// A bound on the distance of a local box's corners from the local origin: the farthest corner's
    /// x and y added (no square root; at most 1.4 times the distance itself).
    /// </summary>
    private protected static float Reach(in Bounds2 local)
    {
        if (local.IsEmpty) return 0f;
        float x0 = MathF.Abs(local.MinX), x1 = MathF.Abs(local.MaxX), y0 = MathF.Abs(local.MinY), y1 = MathF.Abs(local.MaxY);
        return (x0 > x1 ? x0 : x1) + (y0 > y1 ? y0 : y1);
    }

    /// <summary>Fills <paramref name="into"/> with the world shape under <paramref name="map"/>.</summary>
    private protected abstract void BuildWorld(ShapeGeometry into, in Affine2 map);

    protected internal override void OnActivate() => Object.World?.Physics2D.AddShape(this);

    protected internal override void OnDeactivate() => Object.World?.Physics2D.RemoveShape(this);

    internal override void OnDetached() => Object.World?.Physics2D.RemoveShape(this);

    // A spare sizes its shape's buffers while the scene loads, not in its first life in play; the
    // pose and settings taken here are forgotten when it is handed out.
    protected internal override void OnMadeSpare()
    {
        UpdatePose();
        Exact();
        KeepSettings();
    }

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        UpdatePose();
        var g = Exact();
        if (g.IsCircle)
        {
            gizmos.DrawWireSphere(new Vector3(g.Centre, Transform.Position.Z), g.Radius);
            return;
        }
        float z = Transform.Position.Z;
        for (int i = 0; i < g.PieceCount; i++)
        {
            var piece = g.Piece(i);
            for (int k = 0; k < piece.Length; k++)
            {
                var a = piece[k];
                var b = piece[k + 1 == piece.Length ? 0 : k + 1];
                gizmos.DrawLine(new Vector3(a, z), new Vector3(b, z));
            }
        }
    }
}

/// <summary>A circle around <see cref="TriggerShape.Offset"/>; the radius grows with the object's largest scale.</summary>
public sealed class CircleTrigger : TriggerShape
{
    public float Radius = 0.5f;

    [NotCopied] float _takenRadius;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override bool SameSettings() => Radius.Equals(_takenRadius);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void TakeSettings() => _takenRadius = Radius;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override Bounds2 ComputeBroad(in Affine2 map)
    {
        var c = map.Apply(Offset);
        float r = MathF.Abs(Radius) * map.MaxStretch;
        return new Bounds2(c.X - r, c.Y - r, c.X + r, c.Y + r).OrEmptyIfInvalid();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void BuildWorld(ShapeGeometry into, in Affine2 map) =>
        into.SetCircle(map.Apply(Offset), Radius * map.MaxStretch);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override float LocalReach() => MathF.Abs(Offset.X) + MathF.Abs(Offset.Y) + MathF.Abs(Radius);
}

/// <summary>A box of <see cref="Size"/> centred on <see cref="TriggerShape.Offset"/>; turns and scales with the object.</summary>
public sealed class BoxTrigger : TriggerShape
{
    public Vector2 Size = Vector2.One;

    [NotCopied] Vector2 _takenSize;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override bool SameSettings() => Size.Equals(_takenSize);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void TakeSettings() => _takenSize = Size;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override Bounds2 ComputeBroad(in Affine2 map)
    {
        var h = Vector2.Abs(Size) * 0.5f;
        return new Bounds2(Offset.X - h.X, Offset.Y - h.Y, Offset.X + h.X, Offset.Y + h.Y).Mapped(map);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void BuildWorld(ShapeGeometry into, in Affine2 map)
    {
        var h = Vector2.Abs(Size) * 0.5f;
        Span<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        into.BeginPieces(4, 1);
        into.AddPiece(corners, Offset, map);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override float LocalReach()
    {
        var h = Vector2.Abs(Size) * 0.5f;
        return MathF.Abs(Offset.X) + h.X + MathF.Abs(Offset.Y) + h.Y;
    }
}

/// <summary>A convex polygon; fewer than one point makes an empty shape that touches nothing.</summary>
public sealed class PolygonTrigger : TriggerShape
{
    /// <summary>The corners in order (either winding). Must be convex. To change the shape, give a new array: changes inside this one may go unseen.</summary>
    public Vector2[] Points = [];

    [NotCopied] Vector2[]? _takenPoints;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override bool SameSettings() => ReferenceEquals(Points, _takenPoints);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void TakeSettings() => _takenPoints = Points;

    // The box around the points in local space, worked out again only for a new array or offset.
    [NotCopied] Vector2[]? _boundsOf;
    [NotCopied] Vector2 _boundsOffset;
    [NotCopied] Bounds2 _localBounds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override Bounds2 ComputeBroad(in Affine2 map)
    {
        var local = LocalBounds();
        return local.IsEmpty ? Bounds2.Empty : local.Mapped(map);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override float LocalReach() => Reach(LocalBounds());

    Bounds2 LocalBounds()
    {
        var points = Points;
        if (points is not { Length: > 0 }) return Bounds2.Empty;
        if (!ReferenceEquals(points, _boundsOf) || Offset != _boundsOffset)
        {
            _localBounds = Bounds2.Of(points, Offset);
            _boundsOf = points;
            _boundsOffset = Offset;
        }
        return _localBounds;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void BuildWorld(ShapeGeometry into, in Affine2 map)
    {
        var points = Points;
        if (points is null || points.Length == 0)
        {
            into.SetEmpty();
            return;
        }
        into.BeginPieces(points.Length, 1);
        into.AddPiece(points, Offset, map);
    }
}

/// <summary>
/// The union of several convex pieces, each in the object's local space (shifted by the offset):
/// the arc segments of a ring obstacle are one compound collider each.
/// </summary>
public sealed class CompoundTrigger : TriggerShape
{
    /// <summary>The convex pieces. To change one, give a new array (or list): changes inside an array may go unseen.</summary>
    public List<Vector2[]> Pieces = [];

    [NotCopied] List<Vector2[]>? _takenList;
    [KeptOnReuse] Vector2[]?[] _takenPieces = [];
    [NotCopied] int _takenCount;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override bool SameSettings()
    {
        var pieces = Pieces;
        if (!ReferenceEquals(pieces, _takenList) || pieces is null || pieces.Count != _takenCount) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!ReferenceEquals(pieces[i], _takenPieces[i])) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void TakeSettings()
    {
        var pieces = Pieces;
        _takenList = pieces;
        _takenCount = pieces?.Count ?? 0;
        if (_takenPieces.Length < _takenCount) _takenPieces = new Vector2[]?[_takenCount];
        for (int i = 0; i < _takenCount; i++) _takenPieces[i] = pieces![i];
    }

    // The box around the pieces in local space, worked out again only for a new list, piece or offset.
    [NotCopied] List<Vector2[]>? _boundsList;
    [KeptOnReuse] Vector2[]?[] _boundsPieces = [];
    [NotCopied] int _boundsCount = -1;
    [NotCopied] Vector2 _boundsOffset;
    [NotCopied] Bounds2 _localBounds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override Bounds2 ComputeBroad(in Affine2 map)
    {
        var local = LocalBounds();
        return local.IsEmpty ? Bounds2.Empty : local.Mapped(map);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override float LocalReach() => Reach(LocalBounds());

    Bounds2 LocalBounds()
    {
        var pieces = Pieces;
        if (pieces is null) return Bounds2.Empty;
        if (!SameBoundsSource(pieces))
        {
            var local = Bounds2.Empty;
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (piece is { Length: > 0 }) local = local.Union(Bounds2.Of(piece, Offset));
            }
            _localBounds = local;
            _boundsList = pieces;
            _boundsOffset = Offset;
            _boundsCount = pieces.Count;
            if (_boundsPieces.Length < pieces.Count) _boundsPieces = new Vector2[]?[pieces.Count];
            for (int i = 0; i < pieces.Count; i++) _boundsPieces[i] = pieces[i];
        }
        return _localBounds;
    }

    bool SameBoundsSource(List<Vector2[]> pieces)
    {
        if (!ReferenceEquals(pieces, _boundsList) || pieces.Count != _boundsCount || Offset != _boundsOffset) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!ReferenceEquals(pieces[i], _boundsPieces[i])) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void BuildWorld(ShapeGeometry into, in Affine2 map)
    {
        var pieces = Pieces;
        if (pieces is null || pieces.Count == 0)
        {
            into.SetEmpty();
            return;
        }
        int total = 0;
        for (int i = 0; i < pieces.Count; i++) total += pieces[i]?.Length ?? 0;
        into.BeginPieces(total, pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece is not null) into.AddPiece(piece, Offset, map);
        }
    }
}
