namespace Prismhop.Engine;

/// <summary>What happens when playback passes the end of a clip.</summary>
public enum ClipWrap
{
    /// <summary>Stop at the end, leaving the last frame applied.</summary>
    Once,
    Loop,

    /// <summary>Back and forth: forwards, then backwards, then forwards again.</summary>
    PingPong,
}

/// <summary>The values a clip can drive. Colour channels are 0..1; the active flag is on at 0.5 and above.</summary>
public enum ClipProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Local rotation about x, in degrees.</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>The tint of the object's sprite view (or quad view).</summary>
    SpriteTintR,
    SpriteTintG,
    SpriteTintB,
    SpriteTintA,
    TextColourR,
    TextColourG,
    TextColourB,
    TextColourA,
    ImageColourR,
    ImageColourG,
    ImageColourB,
    ImageColourA,

    /// <summary>The colour of the first UI graphic of the object, whatever its kind.</summary>
    GraphicColourR,
    GraphicColourG,
    GraphicColourB,
    GraphicColourA,

    /// <summary>The object's own active flag.</summary>
    Active,
}

/// <summary>A value at a time. A step key holds its value until the next key instead of blending towards it.</summary>
public readonly record struct Keyframe(float Time, float Value, bool Step = false);

/// <summary>Keys for one property of one object below the animated one ("" = the animated object, "Child/Sub" = a descendant).</summary>
public sealed class ClipCurve
{
    readonly Keyframe[] _keys;

    public ClipCurve(string path, ClipProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        Path = path ?? "";
        Property = property;
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string Path { get; }

    public ClipProperty Property { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float EndTime => _keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int lo = 0, hi = last;
        // keys[lo].Time < time < keys[hi].Time
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (a.Step) return a.Value;
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}

/// <summary>
/// A keyframed animation: curves over a length of time, applied to an object and its descendants
/// by a <see cref="ClipPlayer"/> or an <see cref="AutoAnimator"/>. Shared between the objects that play it.
/// </summary>
public sealed class AnimationClip : IAsset
{
    readonly List<ClipCurve> _curves = [];
    float _length;

    /// <param name="length">Seconds; 0 or less takes the time of the last key.</param>
    public AnimationClip(string name, float length = 0f, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name;
        _length = length;
        Wrap = wrap;
    }

    public string Name { get; }

    public ClipWrap Wrap { get; set; }

    /// <summary>Seconds: as given, or the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            float end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.EndTime);
            return end;
        }
        set => _length = value;
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Bumped when curves are added, so players rebind.</summary>
    internal int Version { get; private set; }

    public AnimationClip AddCurve(string path, ClipProperty property, params Keyframe[] keys)
    {
        _curves.Add(new ClipCurve(path, property, keys));
        Version++;
        return this;
    }

    /// <summary>Adds four curves (r, g, b, a) from colour keys: <paramref name="first"/> is the red channel of the group.</summary>
    public AnimationClip AddColourCurves(string path, ClipProperty first, params (float Time, Colour Colour)[] keys)
    {
        var r = new Keyframe[keys.Length];
        var g = new Keyframe[keys.Length];
        var b = new Keyframe[keys.Length];
        var a = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, c) = keys[i];
            r[i] = new Keyframe(t, c.R);
            g[i] = new Keyframe(t, c.G);
            b[i] = new Keyframe(t, c.B);
            a[i] = new Keyframe(t, c.A);
        }
        AddCurve(path, first, r);
        AddCurve(path, first + 1, g);
        AddCurve(path, first + 2, b);
        return AddCurve(path, first + 3, a);
    }

    /// <summary>The time within the clip at which playback time <paramref name="time"/> samples, by the wrap mode.</summary>
    public float WrapTime(float time) => WrapTime(time, Length, Wrap);

    public static float WrapTime(float time, float length, ClipWrap wrap)
    {
        if (length <= 0f) return 0f;
        switch (wrap)
        {
            case ClipWrap.Loop:
                {
                    float t = time % length;
                    return t < 0f ? t + length : t;
                }
            case ClipWrap.PingPong:
                {
                    float period = 2f * length;
                    float t = time % period;
                    if (t < 0f) t += period;
                    return t > length ? period - t : t;
                }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###}s, {Wrap})";
}
