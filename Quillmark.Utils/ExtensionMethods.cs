using Prismhop.Engine;

/// <summary>Small helpers of the library.</summary>
public static partial class ExtensionMethods
{
    /// <summary>A uniformly random element, from the engine's random source; it may repeat.</summary>
    public static TItem RandomObject<TItem>(this IReadOnlyList<TItem> list) => list[Rng.Range(0, list.Count)];

    /// <summary>
    /// A random element that differs from <paramref name="last"/>. A list holding nothing else
    /// could never give one, so then the repeat is taken rather than drawing for ever.
    /// </summary>
    public static TItem RandomObjectOtherThan<TItem>(this IReadOnlyList<TItem> list, TItem? last)
    {
        var comparer = EqualityComparer<TItem>.Default;
        bool anyOther = false;
        for (int i = 0; i < list.Count && !anyOther; i++) anyOther = !comparer.Equals(list[i], last!);
        TItem pick;
        do
        {
            pick = list.RandomObject();
        }
        while (anyOther && comparer.Equals(pick, last!));
        return pick;
    }
}
