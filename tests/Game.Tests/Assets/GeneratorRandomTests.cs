using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

/// <summary>The picture and sound generators' random numbers, recorded before they shared the engine's mixing step: every picture and sound depends on them.</summary>
public class GeneratorRandomTests
{
    [Fact]
    public void The_sound_random_keeps_its_numbers()
    {
        var random = new SoundRandom(777);
        uint[] expected = [3523097435, 3846064817, 2707942437, 3230607572, 2535651806, 3409110930, 1876779570, 2968730655];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => random.NextUInt()).ToArray());
    }

    [Fact]
    public void The_picture_random_keeps_its_numbers()
    {
        var random = new PictureRandom(777);
        ulong[] expected = [12297485678876231300, 10725406613065442340, 15388623849696190923, 4542520660351477832, 17464402985086033249, 6807922063358592240, 11903894188452341729, 3412914653372582138];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => random.NextULong()).ToArray());
    }
}
