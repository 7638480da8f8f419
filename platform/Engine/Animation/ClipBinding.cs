/*
 * Writes the values of a clip's curves onto the transforms, components and active flags found
 * below a root object. Apply first resolves the curves if the clip's version has moved on, then
 * evaluates each one and hands the value to Set, which blends it into what the object holds now.
 * The resolved arrays run parallel to Clip.Curves, so index i means the same curve in all of them.
 * Invalidate makes the next Apply look everything up again.
 */
using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// One clip's curves resolved against one animated object: the target transform and component of
/// each curve, found once and found again when a target goes away or the clip changes.
/// </summary>
internal sealed class ClipBinding(AnimationClip clip, Transform root)
{
    /// <summary>
    /// A null target means that its curve is skipped until the next Resolve.
    /// </summary>
    Transform?[] _targets = [];
    object?[] _components = [];
    bool[] _reported = [];
    /// <summary>
    /// Clip versions start at 0 and count up, so -1 matches none of them and forces a Resolve.
    /// </summary>
    int _clipVersion = -1;

    public AnimationClip Clip { get; } = clip;

    public void Invalidate() => _clipVersion = -1;

    /// <summary>Applies the clip at <paramref name="time"/> (already wrapped into the clip) with a blend weight in 0..1.</summary>
    public void Apply(float time, float weight)
    {
        // Returns before resolving, so a weight of 0 also puts off the lookups and their error
        // messages.
        if (weight <= 0f) return;
        if (_clipVersion != Clip.Version) Resolve();
        var curves = Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = _targets[i];
            if (target is null || target.Object.IsDestroyed)
            {
                // Only a target that was found and then destroyed is looked up again here. One
                // that is already null is not, which spares a failing search on every frame.
                if (target is not null) ResolveOne(i);
                target = _targets[i];
                if (target is null) continue;
            }
            var curve = curves[i];
            try
            {
                Set(curve.Property, target, _components[i], curve.Evaluate(time), weight);
            }
            catch (DestroyedObjectException)
            {
                // Set can still throw although the object itself passed the check above. Dropping
                // the target silences this curve until the next Resolve and lets the remaining
                // curves apply.
                _targets[i] = null;
            }
        }
    }

    void Resolve()
    {
        int n = Clip.Curves.Count;
        _targets = new Transform?[n];
        _components = new object?[n];
        _reported = new bool[n];
        for (int i = 0; i < n; i++) ResolveOne(i);
        // Set last, so an exception during the lookups leaves the binding stale and the next Apply
        // resolves again.
        _clipVersion = Clip.Version;
    }

    void ResolveOne(int i)
    {
        var curve = Clip.Curves[i];
        // Cleared first, so that each early return below leaves the curve skipped.
        _targets[i] = null;
        _components[i] = null;
        if (root.Object.IsDestroyed) return;
        var target = curve.Path.Length == 0 ? root : root.Descendant(curve.Path);
        if (target is null)
        {
            Report(i, $"Clip '{Clip.Name}' on '{root.Object.Name}': no object at '{curve.Path}'.");
            return;
        }
        object? component = null;
        switch (Group(curve.Property))
        {
            case Kind.Tint:
                component = target.Object.Get<DrawnView>();
                break;
            case Kind.Text:
                component = target.Object.Get<UiText>();
                break;
            case Kind.Image:
                component = target.Object.Get<UiImage>();
                break;
            case Kind.Graphic:
                component = target.Object.Get<IColourTarget>();
                break;
            default:
                // Transform and active-flag curves act on the target itself, so their component
                // stays null.
                _targets[i] = target;
                return;
        }
        if (component is null)
        {
            Report(i, $"Clip '{Clip.Name}' on '{root.Object.Name}': '{target.Object.Name}' has nothing for {curve.Property}.");
            return;
        }
        _targets[i] = target;
        _components[i] = component;
    }

    void Report(int i, string message)
    {
        // Resolve replaces this array, so a missing target is logged once per resolve, not once
        // ever.
        if (_reported[i]) return;
        _reported[i] = true;
        Log.Error(message);
    }

    enum Kind
    {
        Transform,
        Tint,
        Text,
        Image,
        Graphic,
        Active,
    }

    /// <summary>
    /// Depends on the declaration order of ClipProperty: each arm takes what the arms above left
    /// over. TextColourR lies past SpriteTintA and so lands in Text. A property declared outside
    /// its group's range would be resolved against the wrong component.
    /// </summary>
    static Kind Group(ClipProperty p) => p switch
    {
        <= ClipProperty.LocalScaleZ => Kind.Transform,
        <= ClipProperty.SpriteTintA => Kind.Tint,
        <= ClipProperty.TextColourA => Kind.Text,
        <= ClipProperty.ImageColourA => Kind.Image,
        <= ClipProperty.GraphicColourA => Kind.Graphic,
        _ => Kind.Active,
    };

    /// <summary>
    /// Starts from the value the object holds now, so 2 towards 10 at weight 0.25 gives 4, and
    /// applying it again gives 5.5.
    /// </summary>
    static float Blend(float current, float value, float weight) => weight >= 1f ? value : current + (value - current) * weight;

    static float BlendAngle(float current, float value, float weight)
    {
        if (weight >= 1f) return value;
        // The remainder keeps its sign and stays within 360 either way, so one correction is
        // enough to get the shorter turn. From 350 to 10 the delta is -340, which becomes 20; half
        // weight then gives 360, not 180.
        float delta = (value - current) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return current + delta * weight;
    }

    static void Set(ClipProperty p, Transform t, object? component, float v, float w)
    {
        switch (p)
        {
            case ClipProperty.LocalPositionX:
            case ClipProperty.LocalPositionY:
            case ClipProperty.LocalPositionZ:
                // Subtracting the group's first member gives the axis, 0 to 2. With changes a
                // copy, so the whole vector has to be assigned back.
                t.LocalPosition = With(t.LocalPosition, p - ClipProperty.LocalPositionX, v, w, angle: false);
                break;
            case ClipProperty.LocalEulerX:
            case ClipProperty.LocalEulerY:
            case ClipProperty.LocalEulerZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, p - ClipProperty.LocalEulerX, v, w, angle: true);
                break;
            case ClipProperty.LocalScaleX:
            case ClipProperty.LocalScaleY:
            case ClipProperty.LocalScaleZ:
                t.LocalScale = With(t.LocalScale, p - ClipProperty.LocalScaleX, v, w, angle: false);
                break;
            case >= ClipProperty.SpriteTintR and <= ClipProperty.SpriteTintA:
                {
                    // The casts here and below hold because ResolveOne picks the component by the
                    // same property groups and leaves the target null when there is none.
                    var target = (DrawnView)component!;
                    target.Tint = With(target.Tint, p - ClipProperty.SpriteTintR, v, w);
                    break;
                }
            case >= ClipProperty.TextColourR and <= ClipProperty.TextColourA:
                {
                    var target = (UiText)component!;
                    target.Colour = With(target.Colour, p - ClipProperty.TextColourR, v, w);
                    break;
                }
            case >= ClipProperty.ImageColourR and <= ClipProperty.ImageColourA:
                {
                    var target = (UiImage)component!;
                    target.Colour = With(target.Colour, p - ClipProperty.ImageColourR, v, w);
                    break;
                }
            case >= ClipProperty.GraphicColourR and <= ClipProperty.GraphicColourA:
                {
                    var target = (IColourTarget)component!;
                    target.Colour = With(target.Colour, p - ClipProperty.GraphicColourR, v, w);
                    break;
                }
            case ClipProperty.Active:
                // A flag cannot be blended, so the weight is ignored: any weight above 0 switches
                // it fully.
                t.Object.SetActive(v >= 0.5f);
                break;
        }
    }

    static Vector3 With(Vector3 current, int axis, float v, float w, bool angle)
    {
        switch (axis)
        {
            case 0: current.X = angle ? BlendAngle(current.X, v, w) : Blend(current.X, v, w); break;
            case 1: current.Y = angle ? BlendAngle(current.Y, v, w) : Blend(current.Y, v, w); break;
            default: current.Z = angle ? BlendAngle(current.Z, v, w) : Blend(current.Z, v, w); break;
        }
        return current;
    }

    static Colour With(Colour c, int channel, float v, float w) => channel switch
    {
        0 => c with { R = Blend(c.R, v, w) },
        1 => c with { G = Blend(c.G, v, w) },
        2 => c with { B = Blend(c.B, v, w) },
        _ => c with { A = Blend(c.A, v, w) },
    };
}
