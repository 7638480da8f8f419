using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>Whole runs of the real game content, played by the bot through the input path.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class RunTests : IDisposable
{
    readonly List<string> _errors = [];
    readonly Action<LogLevel, string> _listener;

    public RunTests()
    {
        Log.ToStandardError = false;
        _listener = (level, message) => { if (level == LogLevel.Error) _errors.Add(message); };
        Log.AddListener(_listener);
    }

    public void Dispose() => Log.RemoveListener(_listener);

    [Theory]
    [InlineData(GameMode.Default)]
    [InlineData(GameMode.Reverse)]
    [InlineData(GameMode.Drunk)]
    [InlineData(GameMode.BrainFuck)]
    public void The_bot_scores_dies_and_the_high_score_is_kept(GameMode mode)
    {
        GameSetup.ResetProcessState();
        var world = new World(3);
        GameSetup.Install(world, mode, autoplay: true, withMusic: false);
        // The bot starts a new run after each game over; watch for the first one that scored. Once
        // it has scored, the bot stops tapping, so that a bot good enough to play on still ends a run.
        PHGGameController? controller = null;
        int best = 0;
        for (int frame = 0; frame < 60 * 300; frame++)
        {
            world.Step(1.0 / 60.0);
            controller = Lookup.First<PHGGameController>();
            if (controller is null) continue;
            int score = BlorpManager.Instance.Score;
            if (score > 0 && Lookup.First<AutoplayBot>() is { } bot) bot.Object.SetActive(false);
            if (controller.isGameOver && score > 0)
            {
                best = score;
                break;
            }
        }
        Assert.True(best > 0, $"no run in {mode} scored and ended");
        world.RunFrames(40);
        var canvas = controller!.gameOverCanvas!;
        Assert.True(canvas.Object.ActiveInHierarchy);
        Assert.Equal("SCORE " + best, canvas.Descendant("Base/Texts/TextScore")!.Object.Get<UiText>()!.Text);
        Assert.True(world.Preferences.ReadFloat(mode + "HighScore") >= best);
        Assert.Empty(_errors);
    }
}
