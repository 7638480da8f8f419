using Prismhop.Engine;
using Prismhop.Services;

/// <summary>
/// Connects the game to the game services: one automatic sign-in per process, the score of every
/// run reported to its mode's leaderboard, the game-services buttons shown at game over, and the
/// leaderboard and achievement buttons.
/// </summary>
public class SocialManager : Component
{
    public const string NO_AUTH = "gameservices_auth";

    /// <summary>The achievement ids, from the lowest score tier to the highest.</summary>
    public static readonly string[] AchievementIds = ["noob", "scrublord", "snup", "euphoria", "destroyer"];

    /// <summary>Objects activated at every game over (the game-services buttons).</summary>
    public SceneObject?[] Services = [];

    public static SocialManager Instance { get; private set; } = null!;

    static IGameServices Games => ServiceHub.Games;

    internal static void ResetProcessState() => Instance = null!;

    protected override void OnCreate() => Instance = this;

    protected override void OnActivate()
    {
        // Reading the instance creates the scheduler; after the quit notice there is none.
        if (VantixRuntime.Instance is { } runtime) runtime.OnApplicationStart += OnApplicationStart;
    }

    protected override void OnDeactivate()
    {
        // No new singleton is made just to unsubscribe (there is none once the application quits).
        if (VantixRuntime.Instance is { } runtime) runtime.OnApplicationStart -= OnApplicationStart;
    }

    /// <summary>
    /// Called by the run controller as the run is lost, half a second before the game over reports
    /// its score: the services open their store meanwhile, off the main thread.
    /// </summary>
    public void OnRunLost()
    {
        if (!Prismhop.Game.Content.ReplaySession.IsPlaying && Games.LocalPlayer.IsSignedIn) Games.PrepareForScores();
    }

    void OnApplicationStart()
    {
        if (StashbookX.GetBool(NO_AUTH)) return;
        if (!Games.IsAvailable) return;
        if (Games.LocalPlayer.IsSignedIn) return;
        Games.SignIn();
    }

    /// <summary>Called by the run controller at every game over.</summary>
    public void OnGameOver()
    {
        foreach (var service in Services)
        {
            if (service.IsLive()) service!.SetActive(true);
        }
        // A replay's score was reported when the run was played.
        if (Prismhop.Game.Content.ReplaySession.IsPlaying) return;
        PostScore();
        PostAchievement();
    }

    /// <summary>Bound to the leaderboard button.</summary>
    public void AuthenticateLead() => Authenticate(ShowLeaderboard, null, false);

    /// <summary>Bound to the achievement button.</summary>
    public void AuthenticateAch() => Authenticate(null, SetAchievement, true);

    static void Authenticate(Action? callback, Action<bool>? callback2, bool state)
    {
        if (!Games.LocalPlayer.IsSignedIn) return;
        callback?.Invoke();
        callback2?.Invoke(state);
    }

    static void PostScore()
    {
        if (!Games.LocalPlayer.IsSignedIn) return;
        long score = BlorpManager.Instance.Score;
        Games.ReportScore(score, GetLeaderboard(), static (_, _) => { });
    }

    static void PostAchievement()
    {
        if (Games.LocalPlayer.IsSignedIn) SetAchievement(false);
    }

    /// <summary>The leaderboard of the current mode; empty for a mode outside the four.</summary>
    internal static string GetLeaderboard() => BlorpManager.CurrentGameMode switch
    {
        GameMode.Default => "highed_scores",
        GameMode.Reverse => "reverse_scores",
        GameMode.Drunk => "drunk_scores",
        GameMode.BrainFuck => "brain_scores",
        _ => "",
    };

    static void ShowLeaderboard() => Games.ShowLeaderboards();

    static void SetAchievement(bool showResult)
    {
        string? id = TierOf(BlorpManager.Instance.Score);
        if (id is not null) UnlockAchievement(id, showResult);
        else if (showResult) Games.ShowAchievements();
    }

    /// <summary>
    /// The achievement of a score's tier: 100 and more, 69 to 99, 42 to 68, 36 to 41, and 35 or
    /// less; the lowest tier asks for at least one point, so a run that scored nothing earns nothing.
    /// </summary>
    internal static string? TierOf(int score) => score switch
    {
        >= 100 => "destroyer",
        >= 69 => "euphoria",
        >= 42 => "snup",
        >= 36 => "scrublord",
        >= 1 => "noob",
        _ => null,
    };

    static void UnlockAchievement(string achId, bool showResult) =>
        Games.UnlockAchievement(achId, _ =>
        {
            if (showResult) Games.ShowAchievements();
        });
}
