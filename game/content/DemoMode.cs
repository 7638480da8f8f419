using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// On the start screen: after <see cref="IdleSeconds"/> without a press of any kind, the bot plays a
/// run of a random mode as a demo.
/// </summary>
internal sealed class DemoStarter : Component
{
    public float IdleSeconds = 20f;

    [NotCopied] float _idle;
    [NotCopied] bool _started;

    protected override void OnFrame()
    {
        if (_started) return;
        if (DemoDirector.PlayerPressed(-1))
        {
            _idle = 0f;
            return;
        }
        _idle += Clock.UnscaledDelta;
        if (_idle < IdleSeconds) return;
        _started = true;
        GameSession.StartDemo((GameMode)Rng.Range(0, 4));
        Scenes.Load(GameScenes.Game);
    }
}

/// <summary>
/// In the game scene during a demo: any press of the player's ends it and goes back to the start
/// screen; a lost run starts the next demo run, in another random mode, at once (before the game
/// over would store a high score: the demo's runs are not the player's).
/// </summary>
internal sealed class DemoDirector : Component
{
    [NotCopied] PHGGameController? _controller;
    [NotCopied] AutoplayBot? _bot;
    [NotCopied] bool _leaving;

    protected override void OnFrame()
    {
        if (_leaving || !GameSession.Demo) return;
        if (!_bot.IsLive()) _bot = Lookup.First<AutoplayBot>();
        if (PlayerPressed(_bot?.LastPressFrame ?? -1))
        {
            _leaving = true;
            GameSession.EndDemo();
            // The same press may have paused the run; the start screen must not inherit a stopped clock.
            Clock.Scale = 1f;
            Scenes.Load(GameScenes.StartMenu);
            return;
        }
        if (!_controller.IsLive()) _controller = Lookup.First<PHGGameController>();
        if (_controller is { isGameOver: true })
        {
            _leaving = true;
            GameSession.StartDemo((GameMode)Rng.Range(0, 4));
            Scenes.Load(GameScenes.Game);
        }
    }

    /// <summary>
    /// Whether the player pressed anything this frame: the pointer or any named button, leaving out
    /// the jump that the bot pressed in frame <paramref name="botPressFrame"/> (read one frame later).
    /// </summary>
    internal static bool PlayerPressed(long botPressFrame)
    {
        var input = World.Require().Input;
        if (input.PointerWentDown) return true;
        var names = input.Map.ButtonNames;
        for (int i = 0; i < names.Count; i++)
        {
            if (!input.WentDown(names[i])) continue;
            if (names[i] == "Fire1" && botPressFrame >= 0 && botPressFrame == Clock.FrameCount - 1) continue;
            return true;
        }
        return false;
    }
}
