using Prismhop.Engine;

namespace Prismhop.Engine.Tests.Core;

public class SeedMixTests
{
    [Theory]
    // The published SplitMix64 reference outputs for a state of 0, and one more seed.
    [InlineData(0UL, 0xE220A8397B1DCDAFUL, 0x6E789E6AA1B965F4UL, 0x06C45D188009454FUL)]
    [InlineData(1234567UL, 0x599ED017FB08FC85UL, 0x2C73F08458540FA5UL, 0x883EBCE5A3F27C77UL)]
    public void Next_gives_the_reference_sequence(ulong seed, ulong first, ulong second, ulong third)
    {
        ulong state = seed;
        Assert.Equal(first, SeedMix.Next(ref state));
        Assert.Equal(second, SeedMix.Next(ref state));
        Assert.Equal(third, SeedMix.Next(ref state));
        Assert.Equal(unchecked(seed + 3 * SeedMix.Golden), state);
    }

    [Fact]
    public void The_engine_random_keeps_its_numbers()
    {
        // Recorded before the generators shared the mixing step: replays and tests rely on them.
        var random = new GameRandom(12345);
        uint[] expected = [1091014354, 1385766101, 2304346081, 2387761405, 3634314111, 1377033641, 1540288029, 2725728439];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => random.NextUInt()).ToArray());
    }
}
