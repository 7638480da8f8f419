using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Game.Tests.Gameplay;
using Prismhop.Services;
using PrismhopGame;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>The READY?/GO! count at the start of a run waits, hidden, while an ad covers the game, and starts over when it closes.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class ReadyGoUnderAdTests
{
    static SceneObject? Count(GameKeys g) => g.World.Objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Get<ReadyGoSequence>() is not null);

    static bool Shows(GameKeys g, string shout) => Count(g) is { } count && count.Transform.Children.Any(c => c.Object.Name == shout && c.Object.ActiveSelf);

    /// <summary>The mode menu, left until the interstitial has loaded; then Classic is picked and the count of its run has begun.</summary>
    static GameKeys RunStartedWithAnAdReady()
    {
        var g = new GameKeys(null);
        bool Menu() => g.World.Objects.Any(o => o.Name == "MenuUI" && !o.IsDestroyed && o.ActiveInHierarchy);
        g.Run(0.5);
        // The start screen's tap leads to the mode menu.
        g.Key(Key.Enter);
        g.Until(() => Menu() && g.Selected != "(nothing)" && ServiceHub.Ads.CanShow(AdType.Interstitial), 10, "the mode menu with an ad loaded");
        g.Key(Key.Enter);
        g.Until(() => Count(g) is not null, 1, "the count of the run");
        Assert.True(Shows(g, "Ready"));
        return g;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void The_count_waits_hidden_under_an_ad_and_starts_over_with_ready_when_it_closes(int framesIn)
    {
        var g = RunStartedWithAnAdReady();
        for (int i = 0; i < framesIn; i++) g.Step();
        Assert.NotNull(Count(g));
        // The ad the death of a run before asks for, coming up late.
        Assert.True(ServiceHub.Ads.Show(AdType.Interstitial));
        for (int frame = 0; frame < 240 && ServiceHub.Ads.IsShowing; frame++)
        {
            g.Step();
            Assert.True(Count(g) is not null, $"the count ended under the ad at frame {frame}");
            Assert.False(Shows(g, "Ready") || Shows(g, "Go"), $"the count shows under the ad at frame {frame}");
        }
        g.Until(() => g.Selected == "Close", 6, "the house ad's close button");
        g.Key(Key.Enter);
        Assert.False(ServiceHub.Ads.IsShowing);
        g.Step();
        Assert.True(Shows(g, "Ready"), "READY? should greet the player back from the ad");

        // Then the whole count plays at its own pace, READY? and GO!, and ends.
        var sequence = Count(g)!.Get<ReadyGoSequence>()!;
        int readyFrames = 0, goFrames = 0;
        while (Count(g) is not null && readyFrames + goFrames < 300)
        {
            if (Shows(g, "Ready")) readyFrames++;
            else if (Shows(g, "Go")) goFrames++;
            g.Step();
        }
        Assert.InRange(readyFrames, (int)(sequence.ReadyTime * 60) - 1, (int)(sequence.ReadyTime * 60) + 2);
        Assert.InRange(goFrames, (int)(sequence.GoTime * 60) - 1, (int)(sequence.GoTime * 60) + 2);
    }
}
