using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>Puts the game into a world: its assets, its scenes and the first scene.</summary>
public static class GameSetup
{
    /// <summary>
    /// Registers the scenes and loads the first one. With a mode the game scene opens at once and
    /// the run starts; the bot starts one even without a mode (in Default).
    /// </summary>
    public static void Install(World world, GameMode? mode, bool autoplay, bool withMusic = true, string? cacheFolder = null)
    {
        var assets = AssetLoader.Load(withMusic, cacheFolder);
        GameScenes.Register(world, assets);
        GameSession.Configure(mode ?? (autoplay ? GameMode.Default : null), autoplay);
        world.Scenes.LoadNow(mode is null && !autoplay ? GameScenes.StartMenu : GameScenes.Game);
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
        AutoKinetors.ResetProcessState();
        BlorpText.ResetProcessState();
        ServicesProcessState.Reset();
        GameSession.Configure(null, false);
    }
}
