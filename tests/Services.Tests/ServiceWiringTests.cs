/*
 * Checks how the services behave once they are joined to a scene and a start-up. ServiceWorld
 * gives each test fresh services and a temporary folder; the tests then add to its small scene,
 * run ServicesBootstrap with chosen options, or load the game's own scene through GameSetup.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>The services as the game puts them together: its scene, its start-up, its buttons.</summary>
public sealed class ServiceWiringTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void The_game_services_buttons_can_be_pressed_only_while_signed_in(string signIn, bool usable)
    {
        UiButton button = null!;
        // The callback runs inside the batch, before any lifecycle call, so the button is already
        // a child of the row when SignedInOnly wakes.
        using var w = new ServiceWorld(("gameservices.signInSucceeds", signIn)).Build(w =>
        {
            button = new SceneObject("Leaderboard", w.ServicesRow.Transform).Add<UiButton>();
            w.ServicesRow.Add<SignedInOnly>();
        });
        w.Step(3);
        w.StartAndDie();
        w.Run(0.6f);
        Assert.True(w.ServicesRow.ActiveSelf);
        Assert.Equal(usable, button.Interactable);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void A_bot_run_without_its_own_data_folder_keeps_the_services_in_memory(bool autoplay, bool ownFolder, bool stored)
    {
        using var w = new ServiceWorld();
        var options = new GameOptions { Autoplay = autoplay, Headless = true, DataFolder = ownFolder ? w.DataFolder : null };
        // Replaces the settings the ServiceWorld constructor installed, so the values read below
        // come from this call.
        ServicesBootstrap.Install(w.DataFolder, options);
        Assert.Equal(stored ? w.DataFolder : null, ServiceHub.Settings.DataFolder);
        Assert.False(ServiceHub.Settings.GetBool("opener.launch", true));
        ServicesBootstrap.Shutdown();
    }

    [Fact]
    public void The_game_scene_shows_the_reward_offers_once_a_video_has_loaded_and_keeps_the_banner_hidden_without_one()
    {
        using var w = new ServiceWorld();
        GameSetup.Install(w.World, null, autoplay: false, withMusic: false);
        w.World.Scenes.LoadNow(GameScenes.Game);
        w.Step();
        var offer = Lookup.ByName("RewardSunburst");
        Assert.Null(offer);
        // 36 frames, just past the 0.5 seconds ServiceWorld sets as the ads' load delay; after a
        // single frame the offer cannot be found yet.
        w.Run(0.6f);
        Assert.NotNull(Lookup.ByPath("MenuUI/RewardSunburst"));
        Assert.False(AdManager.Instance.BannerLabel!.Object.GetInParent<UiButton>()!.Object.ActiveSelf);
        Assert.Empty(w.Errors);
    }
}
