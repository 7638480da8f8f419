using System.Runtime.CompilerServices;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// Small seeded generator for sound work (xorshift32 seeded through a splitmix step). A struct so
/// a synth loop can keep it in a register; the same seed always gives the same stream.
/// </summary>
public struct SoundRandom
{
    private uint _state;

    public SoundRandom(int seed) : this(unchecked((uint)seed)) { }

    public SoundRandom(uint seed)
    {
        ulong state = seed;
        _state = (uint)SeedMix.Next(ref state) | 1u;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Noise() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    public bool Chance(float p) => Value() < p;

    public T Pick<T>(T[] items) => items[Range(0, items.Length)];

    /// <summary>A stable sub-seed for a named part, so parts do not depend on each other's draws.</summary>
    public static int Derive(int seed, string name)
    {
        uint h = 2166136261u ^ unchecked((uint)seed);
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return unchecked((int)h);
    }
}
