using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>Whole runs of the real game content, played by the bot through the input path.</summary>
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
        GameSetup.Install(world, seed: 3, mode, autoplay: true, withMusic: false);
        var controller = Lookup.First<PHGGameController>()!;
        int frames = 0;
        int best = 0;
        while (!controller.isGameOver && frames < 60 * 120)
        {
            world.Step(1.0 / 60.0);
            frames++;
            best = Math.Max(best, BlorpManager.Instance.Score);
        }
        Assert.True(controller.isGameOver, $"the run in {mode} never ended");
        Assert.True(best > 0, $"the bot scored nothing in {mode}");
        world.RunFrames(40);
        var texts = controller.gameOverCanvas!;
        Assert.True(texts.Object.ActiveInHierarchy);
        Assert.Equal("SCORE " + best, texts.Descendant("Base/Texts/TextScore")!.Object.Get<UiText>()!.Text);
        Assert.Equal(best, world.Preferences.ReadFloat(mode + "HighScore"));
        Assert.Empty(_errors);
    }
}
