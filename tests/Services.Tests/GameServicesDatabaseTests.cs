using Microsoft.Data.Sqlite;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>
/// A game-services database that cannot be opened: only a damaged one is set aside for a new one;
/// a good one out of reach for now (no permission, a full disk, another program holding it) keeps
/// the player's scores for the next start.
/// </summary>
public sealed class GameServicesDatabaseTests
{
    const string Board = "reverse_scores";

    /// <summary>Opens the database file as the game does, but the first opening fails with SQLite's <paramref name="code"/>.</summary>
    static Func<string, SqliteConnection> FailingOnce(int code, string message)
    {
        bool failed = false;
        return path =>
        {
            if (failed) return LocalGameServices.Connect(path);
            failed = true;
            throw new SqliteException(message, code);
        };
    }

    static IReadOnlyList<LeaderboardEntry> StoredScores(string folder)
    {
        using var services = new LocalGameServices(new GameServiceSettings(), new SystemUrlOpener(false), folder);
        return services.TopScores(Board, 3);
    }

    [Theory]
    // Out of reach for now: the file stays where it is, untouched, and this run keeps scores in memory.
    [InlineData(13, "database or disk is full", false)]
    [InlineData(14, "unable to open database file", false)]
    [InlineData(5, "database is locked", false)]
    [InlineData(8, "attempt to write a readonly database", false)]
    [InlineData(10, "disk I/O error", false)]
    // Damaged: set aside, never deleted, and a new one started.
    [InlineData(11, "database disk image is malformed", true)]
    [InlineData(26, "file is not a database", true)]
    public void Only_a_damaged_database_is_set_aside(int code, string message, bool setAside)
    {
        using var w = new ServiceWorld().Build();
        w.Step(3);
        w.StartAndDie(GameMode.Reverse);
        w.Manager.Score = 7;
        w.Run(0.6f);
        string folder = w.DataFolder;
        string path = Path.Combine(folder, LocalGameServices.DatabaseFileName);
        byte[] before = File.ReadAllBytes(path);

        int errorsBefore = w.Errors.Count;
        IReadOnlyList<LeaderboardEntry> seen;
        using (var services = new LocalGameServices(new GameServiceSettings(), new SystemUrlOpener(false), folder, FailingOnce(code, message)))
        {
            seen = services.TopScores(Board, 3);
        }

        var line = Assert.Single(w.Errors.Skip(errorsBefore));
        Assert.Contains(message, line);
        Assert.Empty(seen);
        var aside = Directory.GetFiles(folder, LocalGameServices.DatabaseFileName + ".corrupt-*");
        if (setAside)
        {
            Assert.Equal(before, File.ReadAllBytes(Assert.Single(aside)));
            Assert.Empty(StoredScores(folder));
        }
        else
        {
            Assert.Empty(aside);
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Equal([new LeaderboardEntry("Player", 7)], StoredScores(folder));
        }
    }

    [Fact]
    public void A_folder_where_the_database_belongs_is_moved_aside_and_scores_are_kept_again()
    {
        using var w = new ServiceWorld();
        string path = Path.Combine(w.DataFolder, LocalGameServices.DatabaseFileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "notes.txt"), "mine");

        w.Build();
        w.Step(3);
        w.StartAndDie(GameMode.Reverse);
        w.Manager.Score = 9;
        w.Run(0.6f);

        Assert.Contains(LocalGameServices.DatabaseFileName, Assert.Single(w.Errors));
        var aside = Assert.Single(Directory.GetDirectories(w.DataFolder, LocalGameServices.DatabaseFileName + ".corrupt-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "notes.txt")));
        SqliteConnection.ClearAllPools();
        Assert.Equal([new LeaderboardEntry("Player", 9)], StoredScores(w.DataFolder));
    }
}
