using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Prismhop.Bench.BenchMarker).Assembly).Run(args);

namespace Prismhop.Bench
{
    /// <summary>Anchors the benchmark assembly for the switcher.</summary>
    public static class BenchMarker
    {
    }
}
