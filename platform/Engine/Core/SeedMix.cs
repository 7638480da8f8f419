namespace Prismhop.Engine;

/// <summary>
/// SplitMix64: the one seeded mixing step that the engine's random source and the game's picture
/// and sound generators all stand on. A counter that moves by the golden ratio, scrambled into
/// well-spread bits; the same state always gives the same number.
/// </summary>
public static class SeedMix
{
    /// <summary>The counter's step, 2^64 divided by the golden ratio.</summary>
    public const ulong Golden = 0x9E3779B97F4A7C15UL;

    /// <summary>Moves <paramref name="state"/> one step on and returns its mixed value.</summary>
    public static ulong Next(ref ulong state) => Mix(state += Golden);

    /// <summary>The scramble alone: spreads the bits of <paramref name="z"/> over the whole word.</summary>
    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
