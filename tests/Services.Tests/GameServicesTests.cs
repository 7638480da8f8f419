/*
 * Checks what the local game services hold after a run ends, a button is pressed or the scene
 * loads again. Most tests follow one path: ServiceWorld takes the settings, Build makes the scene,
 * three frames let the automatic sign-in finish, and PlayTo ends a run whose score then reaches
 * the services. SocialManager picks the leaderboard from the mode and the achievement from the
 * score. Tests of stored data open a further LocalGameServices on the same folder, so the answer
 * has to come from the database file.
 */
using Microsoft.Data.Sqlite;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>Sign-in, score reports, the achievement tiers and the leaderboard view on the local game services.</summary>
public sealed class GameServicesTests
{
    /// <summary>
    /// The score is set by hand between the death and the game over: StartAndDie returns once the
    /// ball is destroyed, and the 0.6 seconds after it, 36 frames, give the game over time to
    /// report what the manager holds by then.
    /// </summary>
    static void PlayTo(ServiceWorld w, GameMode mode, int score)
    {
        w.StartAndDie(mode);
        w.Manager.Score = score;
        w.Run(0.6f);
    }

    [Fact]
    public void A_run_in_Drunk_ending_at_42_while_signed_in_is_reported_to_drunk_scores()
    {
        using var w = new ServiceWorld().Build();
        w.Step(3);
        Assert.True(w.Games.LocalPlayer.IsSignedIn);
        // 42 is the lowest score of the snup tier, so this one run fills the Drunk board and
        // unlocks that achievement, while the Default board stays empty.
        PlayTo(w, GameMode.Drunk, 42);
        Assert.True(w.ServicesRow.ActiveSelf);
        Assert.Equal([new LeaderboardEntry("Player", 42)], w.Games.TopScores("drunk_scores", 5));
        Assert.Empty(w.Games.TopScores("highed_scores", 5));
        Assert.Equal(["snup"], w.Games.UnlockedAchievements());
    }

    [Fact]
    public void A_run_that_ends_while_not_signed_in_shows_the_buttons_and_reports_nothing()
    {
        using var w = new ServiceWorld(("gameservices.signInSucceeds", "false")).Build();
        w.Step(3);
        Assert.False(w.Games.LocalPlayer.IsSignedIn);
        PlayTo(w, GameMode.Default, 12);
        Assert.True(w.ServicesRow.ActiveSelf);
        Assert.Empty(w.Games.TopScores("highed_scores", 5));
        Assert.Empty(w.Games.UnlockedAchievements());
        // Nothing was even tried: the stand-in would have refused and said so.
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The null case leaves the preference unwritten, as on a first start. 0 and 2 show that the
    /// value is compared with 1, not merely tested for being present or non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_preference_holding_1_alone_stops_the_automatic_sign_in(int? stored, int attempts)
    {
        using var w = new ServiceWorld();
        if (stored is { } value) w.World.Preferences.WriteInt(SocialManager.NO_AUTH, value);
        w.Build();
        w.Step(3);
        Assert.Equal(attempts, w.Games.SignInAttempts);
    }

    [Fact]
    public void Unavailable_services_are_not_signed_in_to()
    {
        using var w = new ServiceWorld(("gameservices.available", "false")).Build();
        // The same three frames bring a sign-in attempt in other tests, so zero here means none
        // was made, not that it is still to come.
        w.Step(3);
        Assert.Equal(0, w.Games.SignInAttempts);
    }

    [Fact]
    public void A_scene_reload_after_start_does_not_sign_in_again()
    {
        // Sign-in fails on purpose: the player stays signed out, so a reload would have cause to
        // try again. The constructor installs the services once while Build runs at every load, so
        // the attempt count carries across all three scenes.
        using var w = new ServiceWorld(("gameservices.signInSucceeds", "false"));
        w.World.Scenes.Register("Game", _ => w.Build());
        w.World.Scenes.LoadNow("Game");
        w.Step(3);
        w.World.Scenes.Reload();
        w.Step(3);
        w.World.Scenes.Reload();
        w.Step(3);
        Assert.Equal(1, w.Games.SignInAttempts);
    }

    [Fact]
    public void The_leaderboard_button_while_not_signed_in_does_nothing_and_starts_no_sign_in()
    {
        using var w = new ServiceWorld(("gameservices.signInSucceeds", "false")).Build();
        w.Step(3);
        w.Social.AuthenticateLead();
        w.Social.AuthenticateAch();
        w.Step(3);
        Assert.Null(w.Games.View);
        Assert.Equal(1, w.Games.SignInAttempts);
    }

    [Fact]
    public void The_leaderboard_view_shows_the_run_score_under_its_mode()
    {
        using var w = new ServiceWorld().Build();
        // Both boards are listed so that the view shows one with a score and one without: 57 gives
        // BEST 57 and a first rank with the name in capitals, the untouched board gives a dash.
        w.Games.Leaderboards.AddRange([new("highed_scores", "CLASSIC"), new("drunk_scores", "DRUNK")]);
        w.Step(3);
        PlayTo(w, GameMode.Drunk, 57);
        w.Social.AuthenticateLead();
        var view = w.Games.View;
        Assert.NotNull(view);
        Assert.Equal("BEST 57", view!.Transform.Descendant("Board drunk_scores/Best")!.Object.Get<UiText>()!.Text);
        Assert.Equal("1.  PLAYER  57", view.Transform.Descendant("Board drunk_scores/Rank1")!.Object.Get<UiText>()!.Text);
        Assert.Equal("BEST -", view.Transform.Descendant("Board highed_scores/Best")!.Object.Get<UiText>()!.Text);
        view.Transform.Descendant("Close")!.Object.Get<UiButton>()!.Click();
        w.Step();
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void A_newly_unlocked_achievement_shows_a_note_for_a_moment_an_old_one_none()
    {
        using var w = new ServiceWorld().Build();
        w.Games.Achievements.AddRange([new("snup", "SNUP")]);
        w.Step(3);
        PlayTo(w, GameMode.Drunk, 50);
        var toast = w.Games.Toast;
        Assert.NotNull(toast);
        Assert.Equal("SNUP", toast!.Transform.Descendant("Strip/Title")!.Object.Get<UiText>()!.Text);
        // It takes no presses: play and menus go on beneath it.
        Assert.All(toast.GetAllInChildren<UiGraphic>(includeInactive: true), g => Assert.False(g.RaycastTarget));
        w.Run(UnlockToast.Seconds + 0.1f);
        Assert.True(toast.IsDestroyed);

        // The button unlocks snup a second time. Toast still refers to the destroyed note, so
        // getting the same object back proves that no new one was made.
        w.Social.AuthenticateAch();
        w.Step(2);
        Assert.Same(toast, w.Games.Toast);
    }

    /// <summary>
    /// The cases sit on both sides of each border: 1 to 35, 36 to 41, 42 to 68, 69 to 99, and from
    /// 100 up. Zero and below earn no tier, which comes back as null.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "noob")]
    [InlineData(35, "noob")]
    [InlineData(36, "scrublord")]
    [InlineData(41, "scrublord")]
    [InlineData(42, "snup")]
    [InlineData(68, "snup")]
    [InlineData(69, "euphoria")]
    [InlineData(99, "euphoria")]
    [InlineData(100, "destroyer")]
    [InlineData(-3, null)]
    public void Scores_sort_into_five_achievement_tiers(int score, string? id) => Assert.Equal(id, SocialManager.TierOf(score));

    [Fact]
    public void The_achievement_button_unlocks_the_tier_of_the_score_and_shows_the_list()
    {
        using var w = new ServiceWorld().Build();
        w.Games.Achievements.AddRange([new("noob", "NOOB"), new("destroyer", "DESTROYER")]);
        w.Step(3);
        // No run is played here; the button goes by the manager's score as it stands. 140 unlocks
        // destroyer alone: a high score does not bring the lower tiers with it, so noob stays
        // locked.
        w.Manager.Score = 140;
        w.Social.AuthenticateAch();
        w.Step(2);
        Assert.Equal(["destroyer"], w.Games.UnlockedAchievements());
        Assert.Equal("UNLOCKED", w.Games.View!.Transform.Descendant("Achievement destroyer/State")!.Object.Get<UiText>()!.Text);
        Assert.Equal("LOCKED", w.Games.View!.Transform.Descendant("Achievement noob/State")!.Object.Get<UiText>()!.Text);
    }

    [Theory]
    [InlineData(GameMode.Default, "highed_scores")]
    [InlineData(GameMode.Reverse, "reverse_scores")]
    [InlineData(GameMode.Drunk, "drunk_scores")]
    [InlineData(GameMode.BrainFuck, "brain_scores")]
    [InlineData((GameMode)7, "")]
    public void Each_mode_has_its_leaderboard(GameMode mode, string id)
    {
        using var w = new ServiceWorld().Build();
        // GetLeaderboard takes no mode: it goes by the one last set through the manager. The value
        // 7, which has no board, gives an empty string instead of an exception.
        w.Manager.SetGameMode((int)mode);
        Assert.Equal(id, SocialManager.GetLeaderboard());
    }

    [Fact]
    public void Scores_survive_a_new_process_in_the_same_data_folder()
    {
        string folder;
        using (var w = new ServiceWorld().Build())
        {
            w.Step(3);
            PlayTo(w, GameMode.Reverse, 7);
            folder = w.DataFolder;
            using var again = new LocalGameServices(new GameServiceSettings(), new SystemUrlOpener(false), folder);
            Assert.Equal([new LeaderboardEntry("Player", 7)], again.TopScores("reverse_scores", 3));
        }
    }

    [Fact]
    public void Signing_in_opens_no_database_and_the_first_score_opens_it_and_is_kept()
    {
        using var w = new ServiceWorld().Build();
        w.Step(3);
        Assert.True(w.Games.LocalPlayer.IsSignedIn);
        Assert.False(w.Games.IsDatabaseOpen, "signing in opened the database");
        Assert.False(File.Exists(Path.Combine(w.DataFolder, LocalGameServices.DatabaseFileName)));
        PlayTo(w, GameMode.Reverse, 3);
        Assert.True(w.Games.IsDatabaseOpen);
        using var again = new LocalGameServices(new GameServiceSettings(), new SystemUrlOpener(false), w.DataFolder);
        Assert.Equal([new LeaderboardEntry("Player", 3)], again.TopScores("reverse_scores", 3));
        Assert.Equal(["noob"], again.UnlockedAchievements());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_database_that_is_not_one_is_set_aside_and_a_new_one_started()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prismhop-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, LocalGameServices.DatabaseFileName);
        File.WriteAllText(path, "this is no database, just text that is long enough to be read as a header...........");
        var errors = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        Log.AddListener(Listen);
        try
        {
            using var services = new LocalGameServices(new GameServiceSettings(), new SystemUrlOpener(false), folder);
            // The first query is what opens the file, so the error, the setting aside and the new
            // empty database all come before this call returns.
            Assert.Empty(services.TopScores("highed_scores", 3));
            Assert.Single(errors);
            var aside = Assert.Single(Directory.GetFiles(folder, LocalGameServices.DatabaseFileName + ".corrupt-*"));
            Assert.StartsWith("this is no database", File.ReadAllText(aside));
        }
        finally
        {
            Log.RemoveListener(Listen);
            // The services are already disposed when this block is reached, but SQLite's
            // connection pool can keep the file open, and an open file blocks the deletion on
            // Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
