/*
 * Picks what to run from the first argument: a name matching one of the Command constants starts
 * that measurement, and anything else goes to BenchmarkDotNet. Each measurement's return value
 * becomes the process exit code.
 */
using BenchmarkDotNet.Running;

// The length test must come first, since args[0] throws on an empty array. The command name is cut
// off: "heap --frames 600" reaches HeapGrowth.Run as two arguments, the count it checks for.
if (args.Length > 0 && args[0] == Prismhop.Bench.PlayDigest.Command) return Prismhop.Bench.PlayDigest.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.BotScores.Command) return Prismhop.Bench.BotScores.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.BotScores.CostCommand) return Prismhop.Bench.BotScores.RunCost(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.FrameAllocations.Command) return Prismhop.Bench.FrameAllocations.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.HeadlessFrameRate.Command) return Prismhop.Bench.HeadlessFrameRate.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.FrameCollections.Command) return Prismhop.Bench.FrameCollections.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.Soak.Command) return Prismhop.Bench.Soak.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.RestartLatency.Command) return Prismhop.Bench.RestartLatency.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.SectionReuse.Command) return Prismhop.Bench.SectionReuse.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.RestartFrames.Command) return Prismhop.Bench.RestartFrames.Run(args[1..]);
if (args.Length > 0 && args[0] == Prismhop.Bench.HeapGrowth.Command) return Prismhop.Bench.HeapGrowth.Run(args[1..]);
// Gets the arguments whole, as no command name was matched; its result is not used, so the exit
// code is 0 once it returns.
BenchmarkSwitcher.FromAssembly(typeof(Prismhop.Bench.BenchMarker).Assembly).Run(args);
return 0;

namespace Prismhop.Bench
{
    /// <summary>Anchors the benchmark assembly for the switcher.</summary>
    public static class BenchMarker
    {
    }
}
