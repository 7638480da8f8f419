using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// The bot of the run after a lost one, made on a worker while the game-over screen shows: a new
/// bot's tables (about 4 MB) would otherwise be made in the very frame the scene loads again. The
/// bot made ahead is a fresh one like any other, so the run plays the same.
/// </summary>
internal static class BotAhead
{
    static readonly object Gate = new();
    static Task<AutoplayBot>? _next;

    static BotAhead() => PHGGameController.RunLost += Prepare;

    /// <summary>Starts making the next bot on a worker, where a bot plays and none is on its way.</summary>
    internal static void Prepare()
    {
        if (!GameSession.Autoplay && !GameSession.Demo) return;
        lock (Gate) _next ??= Task.Run(static () => new AutoplayBot());
    }

    /// <summary>The bot made ahead (waiting for it when it is nearly done), or a new one.</summary>
    internal static AutoplayBot Take()
    {
        Task<AutoplayBot>? next;
        lock (Gate) (next, _next) = (_next, null);
        return next?.GetAwaiter().GetResult() ?? new AutoplayBot();
    }

    /// <summary>The bot on its way, waited for but left to be taken; none when none is on its way.</summary>
    internal static AutoplayBot? Peek()
    {
        Task<AutoplayBot>? next;
        lock (Gate) next = _next;
        return next?.GetAwaiter().GetResult();
    }

    /// <summary>Lets a bot made ahead go, for a fresh start of the process's state.</summary>
    internal static void Forget()
    {
        lock (Gate) _next = null;
    }
}
