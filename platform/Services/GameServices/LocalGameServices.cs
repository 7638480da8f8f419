using System.Globalization;
using Microsoft.Data.Sqlite;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>The settings of the local game services.</summary>
public sealed record GameServiceSettings
{
    public bool Available { get; init; } = true;

    public bool SignInSucceeds { get; init; } = true;

    public string PlayerName { get; init; } = "Player";

    public string StoreId { get; init; } = "com.quillmark.prismhop";

    public string StorePageAddress { get; init; } = StoreLink.DefaultPageAddress;

    public static GameServiceSettings From(ServiceSettings s) => new()
    {
        Available = s.GetBool("gameservices.available", true),
        SignInSucceeds = s.GetBool("gameservices.signInSucceeds", true),
        PlayerName = s.GetString("gameservices.playerName", "Player"),
        StoreId = s.GetString("gameservices.storeId", "com.quillmark.prismhop"),
        StorePageAddress = s.GetString("store.pageUrl", StoreLink.DefaultPageAddress),
    };
}

/// <summary>
/// Game services on this computer: a local player profile with sign-in, and leaderboards and
/// achievements kept in a SQLite database in the data folder (in memory without one). A damaged
/// database (or a folder in its place) is set aside under a new name, never deleted, and a fresh
/// one started; one that only cannot be opened now (no permission, a full disk, another program
/// holding it) is left as it is and this run keeps its scores in memory.
/// Results reach their callbacks on the next frame, on the main thread. The database (and the
/// SQLite libraries with it) is opened by the first operation that reads or writes it, or by
/// <see cref="PrepareForScores"/>: a session that only signs in loads none of it.
/// <para>
/// The database lives on a thread of its own: a score or an achievement is written there, so the
/// game-over frame never waits for SQLite, and the next frame takes the outcome (waiting only if
/// the write is not done by then). Which achievements are unlocked is kept in memory from the
/// first read on, so the note of a new one shows in the very frame it is unlocked whatever the
/// thread's speed: play goes the same on every machine. Reads wait for the writes before them;
/// <see cref="Dispose"/> waits for every write handed over.
/// </para>
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public const string DatabaseFileName = "gameservices.db";

    sealed class Player(LocalGameServices owner) : ILocalPlayer
    {
        public bool IsSignedIn => owner._signedIn;

        public string Name => owner.Settings.PlayerName;
    }

    readonly IUrlOpener _opener;
    readonly string? _path;
    // Null for the game's own opening: making a delegate of it here would load the SQLite
    // libraries with the services, not with the first score.
    readonly Func<string, SqliteConnection>? _connect;
    // Touched on the database thread only.
    volatile SqliteConnection? _db;
    long _playerId;
    DatabaseThread? _thread;
    bool _disposed;
    // The player's unlocked achievements: read once from the database, then kept up to date here (main thread).
    Task<HashSet<string>>? _unlockedRead;
    HashSet<string>? _unlocked;
    bool _signedIn;

    public LocalGameServices(GameServiceSettings settings, IUrlOpener opener, string? dataFolder)
        : this(settings, opener, dataFolder, null)
    {
    }

    /// <summary>With the opening of the database file in the caller's hands (for tests of files that cannot be opened).</summary>
    internal LocalGameServices(GameServiceSettings settings, IUrlOpener opener, string? dataFolder, Func<string, SqliteConnection>? connect)
    {
        Settings = settings;
        _opener = opener;
        _connect = connect;
        LocalPlayer = new Player(this);
        _path = dataFolder is null ? null : Path.Combine(dataFolder, DatabaseFileName);
    }

    public GameServiceSettings Settings { get; }

    /// <summary>The titles the leaderboard view shows, in order; the game sets them.</summary>
    public List<LeaderboardInfo> Leaderboards { get; } = [];

    /// <summary>The achievement ids the achievement view lists, with their titles.</summary>
    public List<LeaderboardInfo> Achievements { get; } = [];

    public bool IsAvailable => Settings.Available;

    public ILocalPlayer LocalPlayer { get; }

    public string StoreId => Settings.StoreId;

    public int SignInAttempts { get; private set; }

    /// <summary>The note of the last achievement unlocked, while it shows.</summary>
    public SceneObject? Toast { get; private set; }

    /// <summary>The view on show, if any.</summary>
    public SceneObject? View { get; private set; }

    // ---- The database ------------------------------------------------------------------

    /// <summary>Whether the database has been opened yet.</summary>
    public bool IsDatabaseOpen => _db is not null;

    SqliteConnection Database => _db ??= Open();

    /// <summary>
    /// Runs <paramref name="work"/> on the database thread, after all work handed over before it;
    /// once disposed, on the caller's thread (as a store opened again would).
    /// </summary>
    Task<T> OnDatabase<T>(Func<T> work)
    {
        if (_disposed)
        {
            try
            {
                return Task.FromResult(work());
            }
            catch (Exception e)
            {
                return Task.FromException<T>(e);
            }
        }
        _thread ??= new DatabaseThread("Game services database");
        return _thread.Run(work);
    }

    /// <summary>The outcome of database work, waited for where it is needed now.</summary>
    T Wait<T>(Task<T> task) => _thread is { IsCurrent: true } && !task.IsCompleted
        ? throw new InvalidOperationException("The database thread cannot wait for its own work.")
        : task.GetAwaiter().GetResult();

    SqliteConnection Open()
    {
        if (_path is not null)
        {
            try
            {
                return OpenFile(_path);
            }
            catch (SqliteException e) when (!IsDamage(e) && !Directory.Exists(_path))
            {
                // A good file that cannot be opened now must not be set aside: the next start may open it.
                Log.Error($"Game services database {_path} cannot be opened ({e.Message}); it is left as it is and scores are kept in memory for this run.");
            }
            catch (SqliteException e)
            {
                string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
                Log.Error($"Game services database {_path} cannot be used ({e.Message}); kept as {Path.GetFileName(aside)}, starting a new one.");
                SqliteConnection.ClearAllPools();
                try
                {
                    if (File.Exists(_path)) File.Move(_path, aside);
                    else if (Directory.Exists(_path)) Directory.Move(_path, aside);
                    return OpenFile(_path);
                }
                catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Game services database {_path} cannot be made ({again.Message}); scores are kept in memory for this run.");
                }
            }
        }
        var memory = Connect(":memory:");
        Prepare(memory);
        return memory;
    }

    SqliteConnection OpenFile(string path)
    {
        var db = _connect is null ? Connect(path) : _connect(path);
        try
        {
            Prepare(db);
            return db;
        }
        catch
        {
            // Not left open: the file may be set aside next.
            db.Dispose();
            throw;
        }
    }

    /// <summary>Whether SQLite found the file damaged or no database at all (rather than out of reach).</summary>
    static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    internal static SqliteConnection Connect(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false };
        var db = new SqliteConnection(builder.ToString());
        db.Open();
        return db;
    }

    static void Prepare(SqliteConnection db)
    {
        using var command = db.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS players (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE);
            CREATE TABLE IF NOT EXISTS scores (leaderboard TEXT NOT NULL, player INTEGER NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, score DESC);
            CREATE TABLE IF NOT EXISTS achievements (id TEXT NOT NULL, player INTEGER NOT NULL, unlocked_at TEXT NOT NULL, PRIMARY KEY (id, player));
            """;
        command.ExecuteNonQuery();
    }

    SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = Database.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    long PlayerId()
    {
        if (_playerId != 0) return _playerId;
        using (var insert = Command("INSERT OR IGNORE INTO players (name) VALUES ($name)", ("$name", Settings.PlayerName))) insert.ExecuteNonQuery();
        using var select = Command("SELECT id FROM players WHERE name = $name", ("$name", Settings.PlayerName));
        _playerId = (long)select.ExecuteScalar()!;
        return _playerId;
    }

    static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    // ---- Operations --------------------------------------------------------------------

    public void SignIn(Action<bool>? done = null)
    {
        SignInAttempts++;
        // The profile is stored with the first score or achievement: a database that cannot be
        // used falls back to one in memory, so signing in does not depend on it.
        bool ok = Settings.Available && Settings.SignInSucceeds;
        Later(() =>
        {
            _signedIn = ok;
            Log.Info(ok ? $"Game services: signed in as {Settings.PlayerName}." : "Game services: sign-in failed.");
            done?.Invoke(ok);
        });
    }

    /// <summary>
    /// A run is being lost: the database is opened and the unlocked achievements read on the
    /// database thread now, so the game over that follows waits for nothing.
    /// </summary>
    public void PrepareForScores()
    {
        if (_signedIn) _unlockedRead ??= OnDatabase(ReadUnlocked);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool, string?>? done)
    {
        string? error = null;
        if (!_signedIn) error = "Not signed in";
        else if (string.IsNullOrEmpty(leaderboardId)) error = "No such leaderboard";
        if (error is not null)
        {
            Log.Error($"Game services: score {score} not reported to '{leaderboardId}': {error}");
            Later(() => done?.Invoke(false, error));
            return;
        }
        string at = Now();
        var stored = OnDatabase(() =>
        {
            try
            {
                using var insert = Command(
                    "INSERT INTO scores (leaderboard, player, score, reported_at) VALUES ($board, $player, $score, $at)",
                    ("$board", leaderboardId), ("$player", PlayerId()), ("$score", score), ("$at", at));
                insert.ExecuteNonQuery();
                return (string?)null;
            }
            catch (SqliteException e)
            {
                return e.Message;
            }
        });
        Later(() =>
        {
            string? failed = Wait(stored);
            if (failed is not null) Log.Error($"Game services: score {score} not reported to '{leaderboardId}': {failed}");
            done?.Invoke(failed is null, failed);
        });
    }

    public void UnlockAchievement(string achievementId, Action<bool>? done = null)
    {
        if (!_signedIn || string.IsNullOrEmpty(achievementId))
        {
            Later(() => done?.Invoke(false));
            return;
        }
        // Decided here, from what is kept in memory, so the note shows in this frame on every machine.
        bool isNew = Unlocked().Add(achievementId);
        string at = Now();
        var stored = OnDatabase(() =>
        {
            try
            {
                using var insert = Command(
                    "INSERT OR IGNORE INTO achievements (id, player, unlocked_at) VALUES ($id, $player, $at)",
                    ("$id", achievementId), ("$player", PlayerId()), ("$at", at));
                insert.ExecuteNonQuery();
                return (string?)null;
            }
            catch (SqliteException e)
            {
                return e.Message;
            }
        });
        if (isNew)
        {
            Log.Info($"Game services: achievement '{achievementId}' unlocked.");
            string title = Achievements.FirstOrDefault(a => a.Id == achievementId).Title ?? achievementId.ToUpperInvariant();
            if (World.Current is not null) Toast = UnlockToast.Show(title);
        }
        Later(() =>
        {
            string? failed = Wait(stored);
            if (failed is not null) Log.Error($"Game services: achievement '{achievementId}' not stored: {failed}");
            done?.Invoke(failed is null);
        });
    }

    /// <summary>The unlocked achievements kept in memory, read from the database the first time (waiting for it then).</summary>
    HashSet<string> Unlocked()
    {
        if (_unlocked is not null) return _unlocked;
        _unlockedRead ??= OnDatabase(ReadUnlocked);
        return _unlocked = Wait(_unlockedRead);
    }

    HashSet<string> ReadUnlocked() => [.. ReadUnlockedList()];

    public IReadOnlyList<LeaderboardEntry> TopScores(string leaderboardId, int count) => Wait(OnDatabase(() =>
    {
        var list = new List<LeaderboardEntry>();
        try
        {
            using var select = Command(
                "SELECT p.name, s.score FROM scores s JOIN players p ON p.id = s.player WHERE s.leaderboard = $board ORDER BY s.score DESC, s.rowid ASC LIMIT $count",
                ("$board", leaderboardId), ("$count", Math.Max(0, count)));
            using var reader = select.ExecuteReader();
            while (reader.Read()) list.Add(new LeaderboardEntry(reader.GetString(0), reader.GetInt64(1)));
        }
        catch (SqliteException e)
        {
            Log.Error($"Game services: leaderboard '{leaderboardId}' cannot be read: {e.Message}");
        }
        return (IReadOnlyList<LeaderboardEntry>)list;
    }));

    public IReadOnlyList<string> UnlockedAchievements() => Wait(OnDatabase(ReadUnlockedList));

    List<string> ReadUnlockedList()
    {
        var list = new List<string>();
        try
        {
            using var select = Command("SELECT a.id FROM achievements a JOIN players p ON p.id = a.player WHERE p.name = $name ORDER BY a.unlocked_at, a.id", ("$name", Settings.PlayerName));
            using var reader = select.ExecuteReader();
            while (reader.Read()) list.Add(reader.GetString(0));
        }
        catch (SqliteException e)
        {
            Log.Error($"Game services: achievements cannot be read: {e.Message}");
        }
        return list;
    }

    public void OpenStorePage(string applicationId) => _opener.Open(StoreLink.PageFor(Settings.StorePageAddress, applicationId));

    public void ShowLeaderboards() => View = GameServiceViews.ShowLeaderboards(this, View);

    public void ShowAchievements() => View = GameServiceViews.ShowAchievements(this, View);

    static void Later(Action work)
    {
        if (World.Current is { } world) world.Post(work);
        else work();
    }

    /// <summary>Waits for every write handed over, then closes the database.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var thread = _thread;
        _thread = null;
        if (thread is null) return;
        thread.Run(() =>
        {
            _db?.Dispose();
            _db = null;
            return true;
        });
        thread.Dispose();
    }
}
