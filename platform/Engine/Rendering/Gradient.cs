using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>A colour stop of a gradient; time runs 0..1.</summary>
public readonly record struct ColourKey(Colour Colour, float Time);

/// <summary>An opacity stop of a gradient; time runs 0..1.</summary>
public readonly record struct AlphaKey(float Alpha, float Time);

/// <summary>
/// Colours blended linearly between keys. Colour and alpha keys are separate: the colour of a
/// sample comes from the colour keys, its alpha from the alpha keys. Outside the first and last
/// key the end value holds; with no keys a gradient is opaque white. Cloning a component copies
/// its gradients.
/// </summary>
[PlainRecord]
public sealed class Gradient
{
    ColourKey[] _colours = [];
    AlphaKey[] _alphas = [];

    public Gradient()
    {
    }

    public Gradient(ColourKey[] colours, AlphaKey[] alphas)
    {
        ColourKeys = colours;
        AlphaKeys = alphas;
    }

    /// <summary>A two-key gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alpha included.</summary>
    public static Gradient Between(Colour start, Colour end) =>
        new([new ColourKey(start, 0f), new ColourKey(end, 1f)], [new AlphaKey(start.A, 0f), new AlphaKey(end.A, 1f)]);

    /// <summary>The colour keys in time order; setting copies and sorts them.</summary>
    public ColourKey[] ColourKeys
    {
        get => _colours;
        set => _colours = Sorted(value, static k => k.Time);
    }

    /// <summary>The alpha keys in time order; setting copies and sorts them.</summary>
    public AlphaKey[] AlphaKeys
    {
        get => _alphas;
        set => _alphas = Sorted(value, static k => k.Time);
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to the key range).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Colour Sample(float t)
    {
        if (float.IsNaN(t)) t = 0f;
        var rgb = SampleColour(t);
        return new Colour(rgb.R, rgb.G, rgb.B, SampleAlpha(t));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Colour SampleColour(float t)
    {
        var keys = _colours;
        if (keys.Length == 0) return Colour.White;
        if (t <= keys[0].Time) return keys[0].Colour;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Colour : Colour.Lerp(a.Colour, b.Colour, (t - a.Time) / span);
        }
        return keys[^1].Colour;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float SampleAlpha(float t)
    {
        var keys = _alphas;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * ((t - a.Time) / span);
        }
        return keys[^1].Alpha;
    }

    static T[] Sorted<T>(T[]? keys, Func<T, float> time)
    {
        if (keys is null || keys.Length == 0) return [];
        var copy = (T[])keys.Clone();
        // A stable sort keeps keys that share a time in the order given.
        var order = new int[copy.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) =>
        {
            int c = time(copy[x]).CompareTo(time(copy[y]));
            return c != 0 ? c : x.CompareTo(y);
        });
        var result = new T[copy.Length];
        for (int i = 0; i < order.Length; i++) result[i] = copy[order[i]];
        return result;
    }
}
