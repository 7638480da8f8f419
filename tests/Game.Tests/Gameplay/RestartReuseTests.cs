using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>
/// A restart of the bot's run hands out what the run before left and what was made ahead, instead
/// of making it on the main thread in the frame the scene loads; the new run plays exactly as if
/// all of it were made new.
/// </summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class RestartReuseTests : IDisposable
{
    public RestartReuseTests() => Log.ToStandardError = false;

    public void Dispose() => GameSetup.ResetProcessState();

    /// <summary>A bot run, lost after <paramref name="play"/> frames, restarted by the bot; the world's state every 20 frames of the new run.</summary>
    static (List<ulong> Hashes, AutoplayBot Before, AutoplayBot After, World World) LoseAndRestart(GameMode mode, int seed, int play, bool makeAhead, Action<World>? atRestart = null)
    {
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        world.Audio.Audible = false;
        world.RunFrames(play);
        var before = Lookup.First<AutoplayBot>()!;
        PHGPlayer.instance.Die();
        if (!makeAhead) BotAhead.Forget();
        int loads = world.Scenes.LoadCount;
        for (int f = 0; f < 600 && world.Scenes.LoadCount == loads; f++)
        {
            if (f == 60) atRestart?.Invoke(world);
            world.Step(HeadlessHost.FrameSeconds);
        }
        Assert.Equal(loads + 1, world.Scenes.LoadCount);
        var hashes = new List<ulong>();
        for (int f = 0; f < 600; f++)
        {
            world.Step(HeadlessHost.FrameSeconds);
            if (f % 20 == 0) hashes.Add(world.HashState());
        }
        return (hashes, before, Lookup.First<AutoplayBot>()!, world);
    }

    [Theory]
    [InlineData(GameMode.Default, 5)]
    [InlineData(GameMode.BrainFuck, 6)]
    public void The_bot_made_ahead_during_the_game_over_plays_the_new_run_as_a_bot_made_in_place(GameMode mode, int seed)
    {
        AutoplayBot? madeAhead = null;
        var ahead = LoseAndRestart(mode, seed, 400, makeAhead: true, _ => madeAhead ??= BotAhead.Peek());
        var inPlace = LoseAndRestart(mode, seed, 400, makeAhead: false);
        Assert.NotNull(madeAhead);
        Assert.Same(madeAhead, ahead.After);
        Assert.NotSame(ahead.Before, ahead.After);
        Assert.Equal(inPlace.Hashes, ahead.Hashes);
    }
}
