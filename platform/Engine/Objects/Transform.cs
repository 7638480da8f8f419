using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent-child
/// links. World values are derived on demand from the chain of parents.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = [];
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    static int _lastCacheKey;

    /// <summary>A number of this transform's own for hashing it into small caches, cheaper to read than an identity hash.</summary>
    internal readonly int CacheKey = Interlocked.Increment(ref _lastCacheKey);

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    // The list itself, so engine loops walk it without boxing an enumerator.
    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so a parent that pooled things join and
    /// leave in play (a canvas of captions) never grows its list then.
    /// </summary>
    public void ReserveChildren(int count)
    {
        if (_children.Capacity < count) _children.Capacity = count;
    }

    public Transform Child(int index) => _children[index];

    static long _lastStamp;
    long _stamp;
    int _version;

    /// <summary>The physics' map of this transform relative to its parent, as of <see cref="LocalMapVersion"/>.</summary>
    internal Affine3 LocalMap;

    internal int LocalMapVersion = -1;

    /// <summary>Bumped on every change of this transform, so caches of derived data can tell when to refresh.</summary>
    internal int Version
    {
        get => _version;
        private set
        {
            _version = value;
            // One process-wide counter (worlds may run on several threads): the newest stamp up the
            // chain changes whenever any link does.
            _stamp = Interlocked.Increment(ref _lastStamp);
        }
    }

    /// <summary>
    /// Changes whenever this transform or any of its parents changes (or the chain itself does), so a
    /// cache of world values can tell when to refresh. Walks the parents; no allocation.
    /// </summary>
    internal long WorldVersion
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            long newest = _stamp;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p._stamp > newest) newest = p._stamp;
            }
            return newest;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Object.ThrowIfDestroyed(); _localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { Object.ThrowIfDestroyed(); _localRotation = SafeNormalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Object.ThrowIfDestroyed(); _localScale = value; Version++; }
    }

    public Vector3 LocalEulerAngles
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Euler.FromQuaternion(_localRotation);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Euler.FromQuaternion(Rotation);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>Scale in the world, the product of the scales up the chain (ignores skew).</summary>
    public Vector3 WorldScale => Parent is null ? _localScale : Parent.WorldScale * _localScale;

    /// <summary>Maps a point from this transform's space to the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>Maps a world point into this transform's space; a zero scale axis maps as if unscaled.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDivide(p.X, _localScale.X), SafeDivide(p.Y, _localScale.Y), SafeDivide(p.Z, _localScale.Z));
    }

    static float SafeDivide(float value, float scale) => scale == 0f ? value : value / scale;

    // A zero or broken quaternion (from bad maths upstream) would turn every world value into NaN.
    static Quaternion SafeNormalize(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>The world angle about the screen axis, in degrees.</summary>
    public float WorldAngleZ => EulerAngles.Z;

    /// <summary>
    /// Moves this transform under a new parent (or to the root). With <paramref name="keepWorld"/> the
    /// world position, rotation and scale stay as they were; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        Object.ThrowIfDestroyed();
        if (parent == Parent) return;
        if (parent is not null)
        {
            parent.Object.ThrowIfDestroyed();
            if (parent.Object.IsTemplate != Object.IsTemplate) throw new InvalidOperationException("Templates and scene objects cannot be mixed in one hierarchy.");
            if (parent.Object.World != Object.World) throw new InvalidOperationException($"Cannot move '{Object.Name}' under '{parent.Object.Name}' of another world.");
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot make '{Object.Name}' a child of its own descendant.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = WorldScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.WorldScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        Version++;
        Object.World?.OnHierarchyActivationMaybeChanged(Object);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Base/Texts/TextScore".</summary>
    public Transform? Descendant(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in node._children)
            {
                if (child.Object.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>Moves this transform to the end of its parent's children (drawn last among them).</summary>
    public void MoveToLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Whether this transform is <paramref name="other"/> or below it.</summary>
    public bool IsInside(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        Version++;
    }

    /// <summary>Makes a kept clone's root a root again, as a fresh copy starts.</summary>
    internal void ClearParentRaw() => Parent = null;

    /// <summary>Lets go of the children past the first <paramref name="count"/> (what was added to a kept clone in its last life).</summary>
    internal void KeepFirstChildren(int count)
    {
        for (int i = _children.Count - 1; i >= count; i--)
        {
            _children[i].Parent = null;
            _children.RemoveAt(i);
        }
    }

    internal void AttachRaw(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    public override string ToString() => $"Transform({Object.Name})";
}
