using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>The whole state of a <see cref="GameRandom"/>.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>The one seedable random source of a world. Same seed, same sequence.</summary>
public sealed class GameRandom
{
    // xoshiro128** : small, fast and identical on every platform, unlike System.Random's defaults.
    uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed + SeedMix.Golden;
        _s0 = (uint)SeedMix.Next(ref x);
        _s1 = (uint)SeedMix.Next(ref x);
        _s2 = (uint)SeedMix.Next(ref x);
        _s3 = (uint)SeedMix.Next(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's whole state, for hashing a run.</summary>
    internal (uint, uint, uint, uint) State => (_s0, _s1, _s2, _s3);

    /// <summary>Where the sequence stands now: <see cref="Restore"/> continues it from here (a replay starts a run's draws where they were).</summary>
    public RandomState Capture() => new(_s0, _s1, _s2, _s3);

    /// <summary>Continues the sequence from a captured state; an all-zero state, which would draw zeros for ever, is refused.</summary>
    public void Restore(RandomState state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0) throw new ArgumentException("An all-zero random state cannot be continued.", nameof(state));
        (_s0, _s1, _s2, _s3) = (state.S0, state.S1, state.S2, state.S3);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public uint NextUInt()
    {
        uint result = BitRotate(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform integer in [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A uniform float in the closed range [min, max].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Range(float min, float max)
    {
        float v = min + (max - min) * Value;
        // Float rounding can step just past an end; the range is closed, so clamp into it.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }
}
