/*
 * Holds the asset load at a gate, steps a world until the loading screen is up, then opens the
 * gate and checks that the start menu's captions use the very font object the loading screen drew
 * with. The gate must be taken before BeginLoad, and the load begun before Install.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Menus;

/// <summary>The loading screen writes with the game's own fonts: the drawing backend rasterises each of them once.</summary>
public sealed class LoadingScreenFontTests
{
    [Fact]
    public void The_loading_screen_and_the_game_share_one_caption_font()
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var gate = AssetLoader.HoldNextLoad();
        try
        {
            AssetLoader.BeginLoad(withMusic: false, cacheFolder: null);
            var world = new World(4);
            GameSetup.Install(world, null, autoplay: false, withMusic: false, showLoading: true);
            world.Step(1 / 60.0);
            Assert.Equal(LoadingScreen.Name, world.Scenes.ActiveName);
            var title = world.Objects.Single(o => o.Name == "Title").Get<UiText>()!;
            Assert.NotNull(title.Font);

            gate.SetResult();
            AssetLoader.WaitForLoad();
            world.RunFrames(2);
            Assert.Equal(GameScenes.StartMenu, world.Scenes.ActiveName);
            Assert.Same(title.Font, GameScenes.Assets.Caption);
            // Looks for a second font under the same name, which the Same check on one reference
            // alone would not reveal.
            var captions = world.Objects.Select(o => o.Get<UiText>()?.Font).Where(f => f is not null && f.Name == title.Font.Name).Distinct().ToList();
            Assert.Single(captions);
        }
        finally
        {
            // The gate may already be open, and TrySetResult then does nothing where SetResult
            // would throw. After a failed assertion it releases the held load, so the static
            // loader is not left waiting for other tests.
            gate.TrySetResult();
            AssetLoader.WaitForLoad();
        }
    }
}
