using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// The pictures' own random source (SplitMix64), independent of the engine's so that pictures do
/// not change when gameplay draws more or fewer numbers. Same seed, same sequence, same bytes.
/// </summary>
public sealed class PictureRandom(ulong seed)
{
    ulong _state = seed;

    public PictureRandom(int seed) : this(unchecked((ulong)seed * SeedMix.Golden + 0x632BE59BD9B4E019UL))
    {
    }

    public ulong NextULong() => SeedMix.Next(ref _state);

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) / (float)(1UL << 24);

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>A new source for one picture, so pictures do not depend on the order they are drawn in.</summary>
    public PictureRandom Fork(int salt) => new(NextULong() ^ (ulong)salt * 0xD1B54A32D192ED03UL);
}

/// <summary>Smooth lattice noise in 0..1 from integer hashing; fractal sums of it give clouds and grain.</summary>
public sealed class ValueNoise(int seed)
{
    readonly uint _seed = unchecked((uint)seed * 2654435761u + 0x68E31DA4u);

    float Lattice(int x, int y)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ _seed;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public float Sample(float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Lattice(x0, y0);
        var b = Lattice(x0 + 1, y0);
        var c = Lattice(x0, y0 + 1);
        var d = Lattice(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Sum of octaves, each twice the frequency and half the weight, normalised to 0..1.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, weight = 1, total = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += Sample(x, y) * weight;
            total += weight;
            weight *= 0.5f;
            x = x * 2 + 17.3f;
            y = y * 2 + 5.1f;
        }

        return sum / total;
    }
}
