using BenchmarkDotNet.Attributes;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Bench;

/// <summary>
/// Frames of the real game scene in Default: the ball waiting at the start, or played by the
/// autoplay bot, which thinks every third frame (so three frames make one operation).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    World _world = null!;

    [Params(false, true)]
    public bool Autoplay;

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        _world = new World(2);
        GameSetup.Install(_world, GameMode.Default, Autoplay, withMusic: false);
        _world.RunFrames(600);
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void ThreeFrames() => _world.RunFrames(3);
}
