using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// What sprite views and background quads share: a tint, a sorting order, a material, and the
/// world rectangle they cover. Lower sorting orders are drawn first (further back).
/// </summary>
public abstract class DrawnView : Component
{
    /// <summary>Multiplied into the picture (and into the material's colour).</summary>
    public Colour Tint = Colour.White;

    /// <summary>Drawing order: lower first; ties go by object creation, then by the order views were added.</summary>
    public int SortingOrder;

    Material? _material;

    // The copy this view made for itself; a clone starts without one and makes its own.
    [NotCopied] Material? _ownMaterial;

    [NotCopied] internal long Serial;

    /// <summary>The material drawn with; shared with every other view that was given the same one.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>
    /// This view's own copy of its material, made on the first request (from the shared material,
    /// or a plain one when there is none) and drawn with from then on. Later requests return the
    /// same copy until another material is assigned.
    /// </summary>
    public Material InstanceMaterial
    {
        get
        {
            if (_ownMaterial is not null && ReferenceEquals(_ownMaterial, _material)) return _ownMaterial;
            var source = _material;
            _ownMaterial = source is null ? new Material($"{Object.Name} material") : source.Copy($"{source.Name} (copy)");
            _material = _ownMaterial;
            return _ownMaterial;
        }
    }

    /// <summary>Whether this view draws with a copy of its own.</summary>
    public bool HasInstanceMaterial => _ownMaterial is not null && ReferenceEquals(_ownMaterial, _material);

    /// <summary>The rectangle covered in the object's own space, around its origin, in world units.</summary>
    public abstract (Vector2 Min, Vector2 Max) LocalBounds { get; }

    /// <summary>The world-space box around the drawn rectangle, after position, rotation and scale (a negative scale mirrors it).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var (min, max) = LocalBounds;
            var m = LocalToWorld(Transform);
            var a = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
            var b = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
            var c = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
            var d = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
            var lo = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var hi = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            return (new Vector2(lo.X, lo.Y), new Vector2(hi.X, hi.Y));
        }
    }

    /// <summary>The colour handed to the backend: the tint times the material's colour.</summary>
    internal Colour DrawColour => _material is null ? Tint : Tint * _material.Colour;

    /// <summary>Fills a command for this view as seen by <paramref name="camera"/>; false when there is nothing to draw.</summary>
    internal abstract bool TryBuild(in CameraFrame camera, ref DrawCommand command);

    /// <summary>
    /// Places a rectangle given in the object's space by its centre and its half axes (the image's
    /// right and up edges, flips already applied) on the screen.
    /// </summary>
    internal void Place(in CameraFrame camera, Vector2 centre, Vector2 halfRight, Vector2 halfUp, ref DrawCommand command)
    {
        var m = LocalToWorld(Transform);
        var c = Vector3.Transform(new Vector3(centre, 0f), m);
        var r = Vector3.Transform(new Vector3(centre + halfRight, 0f), m);
        var u = Vector3.Transform(new Vector3(centre + halfUp, 0f), m);
        var sc = camera.WorldToScreen(c);
        var sr = camera.WorldToScreen(r);
        var su = camera.WorldToScreen(u);
        var right = new Vector2(sr.X - sc.X, sr.Y - sc.Y);
        // The image's rows run downwards on the screen, opposite to its up edge.
        var down = new Vector2(sc.X - su.X, sc.Y - su.Y);
        float cross = right.X * down.Y - right.Y * down.X;
        float mirrorX = 1f;
        var axis = right;
        if (cross < 0f)
        {
            // A mirrored rectangle is a turned one drawn with its image flipped left to right.
            mirrorX = -1f;
            axis = -right;
        }
        float rotation = right.LengthSquared() > 0f ? MathF.Atan2(axis.Y, axis.X) * (180f / MathF.PI) : 0f;
        command.Centre = new Vector2(sc.X, sc.Y);
        command.Size = new Vector2(2f * right.Length(), 2f * down.Length());
        command.Rotation = Euler.Normalize(rotation);
        command.Mirror = new Vector2(mirrorX, 1f);
        command.Depth = sc.Z;
    }

    /// <summary>The matrix from the object's space to the world (row vectors), built in one walk up the parents.</summary>
    internal static Matrix4x4 LocalToWorld(Transform t)
    {
        var m = Local(t);
        for (var p = t.Parent; p is not null; p = p.Parent) m *= Local(p);
        return m;
    }

    static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    internal override void OnAttached() => Object.World?.Rendering.Add(this);

    internal override void OnDetached() => Object.World?.Rendering.Remove(this);
}
