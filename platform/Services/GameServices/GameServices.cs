namespace Prismhop.Services;

/// <summary>The player on this device.</summary>
public interface ILocalPlayer
{
    bool IsSignedIn { get; }

    string Name { get; }
}

/// <summary>One score on a leaderboard.</summary>
public readonly record struct LeaderboardEntry(string Player, long Score);

/// <summary>A leaderboard as the view lists it: its id and the title shown.</summary>
public readonly record struct LeaderboardInfo(string Id, string Title);

/// <summary>The game-services SDK as the game uses it: sign-in, leaderboards, achievements, the store.</summary>
public interface IGameServices
{
    /// <summary>Whether the service works on this device.</summary>
    bool IsAvailable { get; }

    ILocalPlayer LocalPlayer { get; }

    /// <summary>This application's id in the platform's store.</summary>
    string StoreId { get; }

    /// <summary>Starts a sign-in; <paramref name="done"/> hears on a later frame whether it worked.</summary>
    void SignIn(Action<bool>? done = null);

    /// <summary>A score may come soon (a run is being lost): a service can get ready for it now, off the main thread.</summary>
    void PrepareForScores()
    {
    }

    /// <summary>Reports a score; <paramref name="done"/> hears on a later frame with a success flag and an error.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool, string?>? done);

    void UnlockAchievement(string achievementId, Action<bool>? done = null);

    IReadOnlyList<LeaderboardEntry> TopScores(string leaderboardId, int count);

    IReadOnlyList<string> UnlockedAchievements();

    /// <summary>Opens the store page of an application id.</summary>
    void OpenStorePage(string applicationId);

    /// <summary>Shows the leaderboard view over the game.</summary>
    void ShowLeaderboards();

    void ShowAchievements();
}
