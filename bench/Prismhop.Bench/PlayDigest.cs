using System.Globalization;
using System.Text;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Bench;

/// <summary>
/// A digest of bot play per mode and seed: every object's id, name, activity and local pose, the
/// random source and the score, folded in every five seconds of a long run. The same digests from
/// two builds mean a change left play exactly as it was (the determinism test only compares two
/// runs of one build). A check, not a test:
/// <c>dotnet run -c Release --project bench/Prismhop.Bench -- play-digest [--frames N] [--seeds A-B]</c>.
/// </summary>
public static class PlayDigest
{
    public const string Command = "play-digest";

    public static int Run(string[] args)
    {
        int frames = 36_000, firstSeed = 1, lastSeed = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seeds": (firstSeed, lastSeed) = SeedRange.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"{Command}: unknown option {args[i]}");
                    return 2;
            }
        }
        Log.ToStandardError = false;
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            for (int seed = firstSeed; seed <= lastSeed; seed++)
            {
                GameSetup.ResetProcessState();
                var world = new World(seed);
                GameSetup.Install(world, mode, autoplay: true, withMusic: true);
                world.Audio.Audible = false;
                ulong digest = 14695981039346656037UL;
                var text = new StringBuilder();
                for (int f = 1; f <= frames; f++)
                {
                    world.Step(HeadlessHost.FrameSeconds);
                    if (f % 300 != 0) continue;
                    text.Clear();
                    text.Append(world.Clock.FrameCount).Append(world.Random.State).Append(BlorpManager.Instance.Score);
                    foreach (var o in world.Objects)
                    {
                        if (o.IsDestroyed) continue;
                        text.Append(o.Id).Append(o.Name).Append(o.ActiveInHierarchy).Append(o.Transform.LocalPosition).Append(o.Transform.LocalRotation);
                    }
                    // FNV-1a over the text: stable across processes, unlike string hashes.
                    foreach (char c in text.ToString())
                    {
                        digest ^= c;
                        digest *= 1099511628211UL;
                    }
                }
                Console.WriteLine($"{mode} seed {seed}: score {BlorpManager.Instance.Score}, digest {digest:x16}");
            }
        }
        return 0;
    }
}
