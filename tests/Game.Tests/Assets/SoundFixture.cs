/*
 * Builds three sound libraries in parallel, two from seed 1 and one from seed 2, and shares them
 * through an xUnit collection fixture with the test classes that join by its name.
 */
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

/// <summary>Generates the libraries once for all sound tests: seed 1 twice (determinism) and seed 2.</summary>
public sealed class SoundFixture
{
    public SoundFixture()
    {
        var a = Task.Run(() => SoundLibrary.Generate(1));
        var again = Task.Run(() => SoundLibrary.Generate(1));
        var other = Task.Run(() => SoundLibrary.Generate(2));
        Task.WaitAll(a, again, other);
        Library = a.Result;
        Again = again.Result;
        Other = other.Result;
    }

    public SoundLibrary Library { get; }
    public SoundLibrary Again { get; }
    public SoundLibrary Other { get; }

    /// <summary>
    /// The menu track comes last, so two libraries' sequences can be compared index by index.
    /// </summary>
    public static IEnumerable<AudioClip> Music(SoundLibrary lib) => [.. lib.MusicTracks, lib.MenuMusic];
}

[CollectionDefinition(Name)]
public sealed class SoundCollection : ICollectionFixture<SoundFixture>
{
    public const string Name = "Generated sounds";
}
