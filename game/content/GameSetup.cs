using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>Puts the game into a world: its assets, its scenes and the first scene.</summary>
public static class GameSetup
{
    /// <summary>
    /// Registers the scenes and loads the first one. With a mode the game scene opens at once and
    /// the run starts; the bot starts one even without a mode (in Default).
    /// </summary>
    /// <param name="showLoading">
    /// Whether a first start shows the loading screen while the assets are still being made (a
    /// window does); otherwise it waits for them, so a headless run starts on the same frame
    /// however long they take.
    /// </param>
    /// <param name="beforeFirstScene">Runs after the session is set up and before the first scene loads.</param>
    public static void Install(World world, GameMode? mode, bool autoplay, bool withMusic = true, string? cacheFolder = null, bool showLoading = false, Action? beforeFirstScene = null)
    {
        GameSession.Configure(mode ?? (autoplay ? GameMode.Default : null), autoplay);
        beforeFirstScene?.Invoke();
        string first = mode is null && !autoplay ? GameScenes.StartMenu : GameScenes.Game;
        if (showLoading && !AssetLoader.IsReady)
        {
            world.Scenes.Register(LoadingScreen.Name, _ => LoadingScreen.Build(
                ready: () =>
                {
                    GameScenes.Register(world, AssetLoader.Load(withMusic, cacheFolder));
                    world.Scenes.Load(first);
                },
                begin: () => AssetLoader.BeginLoad(withMusic, cacheFolder)));
            world.Scenes.LoadNow(LoadingScreen.Name);
            return;
        }
        var assets = AssetLoader.Load(withMusic, cacheFolder);
        GameScenes.Register(world, assets);
        world.Scenes.LoadNow(first);
    }

    /// <summary>Forgets every process-wide game state, as a new process would start (tests call it between runs).</summary>
    public static void ResetProcessState()
    {
        BlorpManager.ResetProcessState();
        PrismhopGame.PHGPlayer.ResetProcessState();
        PrismhopGame.PHGBlock.ResetProcessState();
        PrismhopGame.PHGColorBall.ResetProcessState();
        BlorpMasterRace.ResetProcessState();
        AudioSampler.ResetProcessState();
        Device.Platform = Device.Detect();
        Prismhop.Services.MaskedInt.ResetKeys();
        AutoKinetors.ResetProcessState();
        BlorpText.ResetProcessState();
        ServicesProcessState.Reset();
        GameSession.Configure(null, false);
        ReplaySession.Reset();
        BotAhead.Forget();
        SweepTiming.Reset();
    }
}
