using Microsoft.Data.Sqlite;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>
/// The game-services database lives on a thread of its own: the game over hands its score and
/// achievement over and goes on, and nothing handed over is lost when the services are let go.
/// </summary>
public sealed class GameServicesThreadTests
{
    /// <summary>Opens the database as the game does, noting the thread that opens it.</summary>
    static Func<string, SqliteConnection> Noting(List<int> threads) => path =>
    {
        lock (threads) threads.Add(Environment.CurrentManagedThreadId);
        return LocalGameServices.Connect(path);
    };

    [Fact]
    public void The_game_over_opens_and_writes_the_database_off_the_main_thread_and_keeps_the_scores()
    {
        using var w = new ServiceWorld();
        var threads = new List<int>();
        ServiceHub.Games = new LocalGameServices(GameServiceSettings.From(ServiceHub.Settings), w.Opener, w.DataFolder, Noting(threads));
        w.Build();
        w.Step(3);
        w.StartAndDie(GameMode.Drunk);
        w.Manager.Score = 42;
        w.Run(0.6f);

        Assert.Equal([new LeaderboardEntry("Player", 42)], w.Games.TopScores("drunk_scores", 5));
        Assert.Equal(["snup"], w.Games.UnlockedAchievements());
        lock (threads)
        {
            Assert.Single(threads);
            Assert.NotEqual(Environment.CurrentManagedThreadId, threads[0]);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void What_is_handed_over_just_before_the_services_are_let_go_is_stored()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prismhop-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var world = new World(1);
            var games = new LocalGameServices(new GameServiceSettings(), new SystemUrlOpener(false), folder);
            games.SignIn();
            world.Step(1f / 60f);
            Assert.True(games.LocalPlayer.IsSignedIn);
            // Both writes still wait on the database thread when the services are let go, as at a quit right after a game over.
            games.UnlockAchievement("noob");
            games.ReportScore(77, "reverse_scores", null);
            games.Dispose();
            // Let go only once the writes are through: the database is closed by then.
            Assert.False(games.IsDatabaseOpen, "the services were let go while the database thread still worked");

            using var again = new LocalGameServices(new GameServiceSettings(), new SystemUrlOpener(false), folder);
            Assert.Equal([new LeaderboardEntry("Player", 77)], again.TopScores("reverse_scores", 3));
            Assert.Equal(["noob"], again.UnlockedAchievements());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_note_of_a_new_achievement_shows_in_the_frame_it_is_unlocked_and_only_once()
    {
        using var w = new ServiceWorld().Build();
        w.Games.Achievements.AddRange([new("noob", "NOOB")]);
        w.Step(3);
        Assert.True(w.Games.LocalPlayer.IsSignedIn);
        // Nothing was read ahead: the first unlock reads what is unlocked and decides at once.
        w.Games.UnlockAchievement("noob");
        var toast = w.Games.Toast;
        Assert.NotNull(toast);
        w.Games.UnlockAchievement("noob");
        Assert.Same(toast, w.Games.Toast);
        w.Step();
        Assert.Equal(["noob"], w.Games.UnlockedAchievements());
    }

    [Fact]
    public void A_run_being_lost_gets_the_services_ready_for_its_score()
    {
        using var w = new ServiceWorld();
        var counting = new PreparingServices();
        ServiceHub.Games = counting;
        w.Build();
        w.Step(3);
        w.StartAndDie(GameMode.Default);
        Assert.Equal(1, counting.Prepared);
        w.Run(0.6f);
        Assert.Equal(1, counting.Reported);
    }

    /// <summary>Signed in at once; counts the calls the run's end makes.</summary>
    sealed class PreparingServices : IGameServices, ILocalPlayer
    {
        public int Prepared;
        public int Reported;

        public bool IsAvailable => true;

        public ILocalPlayer LocalPlayer => this;

        public bool IsSignedIn => true;

        public string Name => "Player";

        public string StoreId => "store";

        public void PrepareForScores() => Prepared++;

        public void SignIn(Action<bool>? done = null) => done?.Invoke(true);

        public void ReportScore(long score, string leaderboardId, Action<bool, string?>? done) => Reported++;

        public void UnlockAchievement(string achievementId, Action<bool>? done = null)
        {
        }

        public IReadOnlyList<LeaderboardEntry> TopScores(string leaderboardId, int count) => [];

        public IReadOnlyList<string> UnlockedAchievements() => [];

        public void OpenStorePage(string applicationId)
        {
        }

        public void ShowLeaderboards()
        {
        }

        public void ShowAchievements()
        {
        }
    }
}
