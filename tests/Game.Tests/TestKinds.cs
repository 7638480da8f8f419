namespace Prismhop.Game.Tests;

/// <summary>Trait values that let a run pick or leave out groups of tests.</summary>
internal static class TestKinds
{
    public const string Category = "Category";

    /// <summary>Runs of the whole real game for thousands of frames: slow, and left out of mutation runs.</summary>
    public const string WholeGame = "WholeGame";
}
