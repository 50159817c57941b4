using System.Globalization;
using Microsoft.Data.Sqlite;
using NeonShift.Game;

namespace NeonShift.Services;

/// <summary>
/// The embedded service's store: one SQLite file that several game processes may share. It runs in
/// write-ahead-log mode with a busy timeout, and every change is one transaction, so two processes
/// on one file never see half a change.
///
/// Tables: profile (the local player: sign-in is this profile), achievements (the 23 declared ones,
/// with steps), achievement_texts (title and description per language), achievement_progress (steps
/// and unlock date), scores (every reported score with the player's name and date), saved_games
/// (each saved game's kept versions: description, modification time and data).
/// </summary>
/// <summary>A place in a board's order, as a page's cursor: "score_reportedAt_id".</summary>
internal readonly record struct BoardCursor(long Score, string At, long Id)
{
    /// <summary>Before every race.</summary>
    public static readonly BoardCursor Start = new(long.MaxValue, "", long.MinValue);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Score}_{At}_{Id}");

    /// <summary>A cursor this database gave, or null (one clear line in the log) for anything else.</summary>
    public static BoardCursor? Parse(string? text)
    {
        if (text == null) return null;
        var parts = text.Split('_');
        if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long score) &&
            DateTime.TryParse(parts[1], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _) &&
            long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long id))
            return new BoardCursor(score, parts[1], id);
        NeonShift.Engine.Log.Warning("Leaderboard cursor '" + text + "' is not one this board gave; showing the top");
        return null;
    }
}

public sealed class GamesDatabase : IDisposable
{
    /// <summary>Copies of one saved game kept, the newest among them.</summary>
    public const int KeptVersions = 5;
    private const int BusyTimeoutMs = 5000;
    private const int SchemaVersion = 2;

    private readonly SqliteConnection _db;

    public string Path { get; }

    /// <summary>
    /// Opens the database, making it when missing. It and the files SQLite keeps beside it are opened only
    /// as regular files, never through a link (which could make or change a database anywhere), and are
    /// the owner's only. A database made here that can't be set up (a full disk) is taken away again, so
    /// no empty file stands in for it.
    /// </summary>
    public GamesDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) AtomicFile.CreatePrivateFolder(folder);
        string[] companions = Companions.Select(c => Path + c).ToArray();
        foreach (string file in companions.Prepend(Path))
            if (GameFiles.KindOf(file, followLinks: false) is not (FileKind.Missing or FileKind.Regular) and var kind)
                throw new IOException(file + " " + GameFiles.Describe(kind) + "; the games database is opened only as a regular file");
        bool[] existed = companions.Select(File.Exists).ToArray();
        bool made = MakeOwnerOnly(Path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        _db = new SqliteConnection(builder.ToString());
        try
        {
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec($"PRAGMA busy_timeout={BusyTimeoutMs};");
            Exec("PRAGMA foreign_keys=ON;");
            CreateSchema();
        }
        catch
        {
            _db.Dispose();
            if (made && new FileInfo(Path).Length == 0)
            {
                for (int i = 0; i < companions.Length; i++)
                    if (!existed[i]) try { File.Delete(companions[i]); } catch (Exception) { /* SQLite's to clear */ }
                try { File.Delete(Path); } catch (Exception) { /* left empty; the next start makes it */ }
            }
            throw;
        }
    }

    /// <summary>The files SQLite keeps beside a database.</summary>
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    /// <summary>
    /// Makes the database file for its owner only (SQLite gives its companions the same rights), or takes
    /// other users' rights off an existing one; true when it was made here.
    /// </summary>
    private static bool MakeOwnerOnly(string path)
    {
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = owner;
            using (new FileStream(path, options)) { }
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows())
                try { if ((File.GetUnixFileMode(path) & ~owner) != 0) File.SetUnixFileMode(path, File.GetUnixFileMode(path) & owner); }
                catch (Exception) { /* another user's file: SQLite decides whether it opens */ }
            return false;
        }
    }

    public void Dispose() => _db.Dispose();

    private void Exec(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>Runs one change as one transaction, taking the write lock at its start.</summary>
    private T Change<T>(Func<SqliteTransaction, T> work)
    {
        using var tx = _db.BeginTransaction(deferred: false);
        T result = work(tx);
        tx.Commit();
        return result;
    }

    private void CreateSchema()
    {
        Change(tx =>
        {
            Exec("""
                CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS profile (
                    id INTEGER PRIMARY KEY CHECK (id = 1),
                    name TEXT NOT NULL,
                    created_at TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS achievements (
                    id TEXT PRIMARY KEY,
                    ordinal INTEGER NOT NULL,
                    total_steps INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS achievement_texts (
                    achievement_id TEXT NOT NULL REFERENCES achievements(id),
                    language TEXT NOT NULL,
                    title TEXT NOT NULL,
                    description TEXT NOT NULL,
                    PRIMARY KEY (achievement_id, language));
                CREATE TABLE IF NOT EXISTS achievement_progress (
                    profile_id INTEGER NOT NULL REFERENCES profile(id),
                    achievement_id TEXT NOT NULL REFERENCES achievements(id),
                    current_steps INTEGER NOT NULL DEFAULT 0,
                    unlocked_at TEXT,
                    updated_at TEXT NOT NULL,
                    PRIMARY KEY (profile_id, achievement_id));
                CREATE TABLE IF NOT EXISTS scores (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    leaderboard_id TEXT NOT NULL,
                    profile_id INTEGER NOT NULL REFERENCES profile(id),
                    player_name TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    reported_at TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard_id, score DESC);
                CREATE TABLE IF NOT EXISTS saved_games (
                    profile_id INTEGER NOT NULL REFERENCES profile(id),
                    name TEXT NOT NULL,
                    version INTEGER NOT NULL,
                    description TEXT NOT NULL,
                    modified_at TEXT NOT NULL,
                    data BLOB NOT NULL,
                    PRIMARY KEY (profile_id, name, version));
                """);
            // 2: a daily race's score names its UTC date; the boards by period read it and the time.
            bool hasDaily = false;
            using (var cols = Command("PRAGMA table_info(scores);"))
            using (var r = cols.ExecuteReader())
                while (r.Read()) hasDaily |= r.GetString(1) == "daily_race";
            if (!hasDaily) Exec("ALTER TABLE scores ADD COLUMN daily_race TEXT;");
            Exec("""
                CREATE INDEX IF NOT EXISTS scores_by_order ON scores (leaderboard_id, score DESC, reported_at, id);
                CREATE INDEX IF NOT EXISTS scores_by_day ON scores (leaderboard_id, daily_race, score DESC, reported_at, id) WHERE daily_race IS NOT NULL;
                """);
            foreach (var a in AchievementCatalog.All)
            {
                Exec("INSERT INTO achievements (id, ordinal, total_steps) VALUES ($id, $o, $s) " +
                     "ON CONFLICT (id) DO UPDATE SET ordinal = excluded.ordinal, total_steps = excluded.total_steps;",
                    ("$id", a.Id), ("$o", a.Order), ("$s", a.TotalSteps));
                foreach (var (language, text) in a.Texts)
                    Exec("INSERT INTO achievement_texts (achievement_id, language, title, description) VALUES ($id, $l, $t, $d) " +
                         "ON CONFLICT (achievement_id, language) DO UPDATE SET title = excluded.title, description = excluded.description;",
                        ("$id", a.Id), ("$l", language), ("$t", text.Title), ("$d", text.Description));
            }
            Exec("INSERT INTO meta (key, value) VALUES ('schema', $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                ("$v", SchemaVersion.ToString(CultureInfo.InvariantCulture)));
            return 0;
        });
    }

    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
    private static DateTime Parse(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();

    // ---------------------------------------------------------------- profile

    /// <summary>The local player's profile, made on first sign-in; returns its name.</summary>
    public string EnsureProfile(string name, DateTime now) => Change(_ =>
    {
        Exec("INSERT INTO profile (id, name, created_at) VALUES (1, $n, $t) ON CONFLICT (id) DO NOTHING;",
            ("$n", name), ("$t", Stamp(now)));
        using var cmd = Command("SELECT name FROM profile WHERE id = 1;");
        return (string)cmd.ExecuteScalar()!;
    });

    // ---------------------------------------------------------------- achievements

    /// <summary>Unlocks an achievement; false when there is no such achievement. A repeat keeps the first date.</summary>
    public bool Unlock(string id, DateTime now) => Change(_ =>
    {
        int total = TotalSteps(id);
        if (total < 0) return false;
        Exec("""
            INSERT INTO achievement_progress (profile_id, achievement_id, current_steps, unlocked_at, updated_at)
            VALUES (1, $id, $steps, $t, $t)
            ON CONFLICT (profile_id, achievement_id) DO UPDATE SET
                current_steps = MAX(current_steps, excluded.current_steps),
                unlocked_at = COALESCE(unlocked_at, excluded.unlocked_at),
                updated_at = excluded.updated_at;
            """, ("$id", id), ("$steps", total), ("$t", Stamp(now)));
        return true;
    });

    /// <summary>Adds steps to an incremental achievement, unlocking it at its total; false for an unknown or standard one.</summary>
    public bool Increment(string id, int steps, DateTime now) => Change(_ =>
    {
        int total = TotalSteps(id);
        if (total <= 0 || steps < 1) return false;
        Exec("""
            INSERT INTO achievement_progress (profile_id, achievement_id, current_steps, unlocked_at, updated_at)
            VALUES (1, $id, MIN($steps, $total), CASE WHEN $steps >= $total THEN $t END, $t)
            ON CONFLICT (profile_id, achievement_id) DO UPDATE SET
                current_steps = MIN(current_steps + $steps, $total),
                unlocked_at = COALESCE(unlocked_at, CASE WHEN current_steps + $steps >= $total THEN $t END),
                updated_at = $t;
            """, ("$id", id), ("$steps", steps), ("$total", total), ("$t", Stamp(now)));
        return true;
    });

    private int TotalSteps(string id)
    {
        using var cmd = Command("SELECT total_steps FROM achievements WHERE id = $id;", ("$id", id));
        return cmd.ExecuteScalar() is long v ? (int)v : -1;
    }

    /// <summary>Every achievement with the player's progress, texts in the language (English when it has none).</summary>
    public List<AchievementRow> Achievements(string language)
    {
        using var cmd = Command("""
            SELECT a.id, COALESCE(t.title, e.title), COALESCE(t.description, e.description), a.total_steps,
                   COALESCE(p.current_steps, 0), p.unlocked_at
            FROM achievements a
            JOIN achievement_texts e ON e.achievement_id = a.id AND e.language = 'English'
            LEFT JOIN achievement_texts t ON t.achievement_id = a.id AND t.language = $l
            LEFT JOIN achievement_progress p ON p.achievement_id = a.id AND p.profile_id = 1
            ORDER BY a.ordinal;
            """, ("$l", language));
        using var r = cmd.ExecuteReader();
        var rows = new List<AchievementRow>();
        while (r.Read())
            rows.Add(new AchievementRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(4), r.GetInt32(3),
                r.IsDBNull(5) ? null : Parse(r.GetString(5))));
        return rows;
    }

    // ---------------------------------------------------------------- leaderboard

    public void AddScore(string board, string playerName, long score, DateTime now, DateOnly? dailyRace = null) => Change(_ =>
    {
        Exec("INSERT INTO scores (leaderboard_id, profile_id, player_name, score, reported_at, daily_race) VALUES ($b, 1, $n, $s, $t, $d);",
            ("$b", board), ("$n", playerName), ("$s", score), ("$t", Stamp(now)),
            ("$d", dailyRace?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        return 0;
    });

    /// <summary>The best scores of a board, first reported first among equals; the player's own best is marked.</summary>
    public List<ScoreRow> TopScores(string board, int count) => Page(board, BoardPeriod.AllTime, default, null, count).Rows;

    /// <summary>
    /// The SQL that picks a period's races of a board: all of them, those reported in the ISO week (Monday to
    /// Sunday, UTC) of <paramref name="date"/>, or the daily races of that date.
    /// </summary>
    private static (string Where, (string, object?)[] Args) Period(string board, BoardPeriod period, DateOnly date)
    {
        var monday = date.AddDays(-(((int)date.DayOfWeek + 6) % 7));
        return period switch
        {
            BoardPeriod.Daily => ("leaderboard_id = $b AND daily_race = $d", new (string, object?)[] { ("$b", board), ("$d", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) }),
            BoardPeriod.Weekly => ("leaderboard_id = $b AND reported_at >= $from AND reported_at < $to", new (string, object?)[]
            {
                ("$b", board), ("$from", Stamp(monday.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc))),
                ("$to", Stamp(monday.AddDays(7).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc))),
            }),
            _ => ("leaderboard_id = $b", new (string, object?)[] { ("$b", board) }),
        };
    }

    /// <summary>
    /// Up to <paramref name="count"/> races of a board's period after <paramref name="cursor"/> (null: from the
    /// top), in the board's order (score descending, then the first reported, then the order of reporting), and
    /// the cursor of the next page (null at the end). Every race on this board is the local player's, so each
    /// is an entry; the player's best is marked.
    /// </summary>
    public (List<ScoreRow> Rows, string? Next) Page(string board, BoardPeriod period, DateOnly date, string? cursor, int count)
    {
        var (where, args) = Period(board, period, date);
        var after = BoardCursor.Parse(cursor) ?? BoardCursor.Start;
        long best = BestId(where, args);
        long rank = 1 + CountBefore(where, args, after);
        using var cmd = Command($"""
            SELECT id, player_name, score, reported_at FROM scores WHERE {where}
              AND (score < $cs OR (score = $cs AND (reported_at > $ct OR (reported_at = $ct AND id > $ci))))
            ORDER BY score DESC, reported_at, id LIMIT $n;
            """, args.Concat(new (string, object?)[] { ("$cs", after.Score), ("$ct", after.At), ("$ci", after.Id), ("$n", count) }).ToArray());
        var rows = new List<ScoreRow>();
        BoardCursor last = after;
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                rows.Add(new ScoreRow((int)(rank + rows.Count), r.GetString(1), r.GetInt64(2), Parse(r.GetString(3)), r.GetInt64(0) == best));
                last = new BoardCursor(r.GetInt64(2), r.GetString(3), r.GetInt64(0));
            }
        return (rows, rows.Count == count ? last.ToString() : null);
    }

    /// <summary>The player's best on a board's period with up to <paramref name="n"/> races above and below it; empty when the period has none.</summary>
    public List<ScoreRow> AroundBest(string board, BoardPeriod period, DateOnly date, int n)
    {
        var (where, args) = Period(board, period, date);
        using var find = Command($"SELECT score, reported_at, id FROM scores WHERE {where} ORDER BY score DESC, reported_at, id LIMIT 1;", args);
        BoardCursor best;
        using (var r = find.ExecuteReader())
        {
            if (!r.Read()) return new List<ScoreRow>();
            best = new BoardCursor(r.GetInt64(0), r.GetString(1), r.GetInt64(2));
        }
        long before = CountBefore(where, args, best) - 1;
        long from = Math.Max(0, before - n);
        // The page that starts n entries above the best: the entry just before it is its cursor.
        string? cursor = null;
        if (from > 0)
        {
            using var at = Command($"SELECT score, reported_at, id FROM scores WHERE {where} ORDER BY score DESC, reported_at, id LIMIT 1 OFFSET $o;",
                args.Append(("$o", (object?)(from - 1))).ToArray());
            using var r = at.ExecuteReader();
            if (r.Read()) cursor = new BoardCursor(r.GetInt64(0), r.GetString(1), r.GetInt64(2)).ToString();
        }
        return Page(board, period, date, cursor, (int)(before - from) + 1 + n).Rows;
    }

    private long BestId(string where, (string, object?)[] args)
    {
        using var cmd = Command($"SELECT id FROM scores WHERE {where} ORDER BY score DESC, reported_at, id LIMIT 1;", args);
        return cmd.ExecuteScalar() is long id ? id : -1;
    }

    /// <summary>Races ordered at or before <paramref name="key"/>, counted on the board's index.</summary>
    private long CountBefore(string where, (string, object?)[] args, BoardCursor key)
    {
        using var cmd = Command($"""
            SELECT COUNT(*) FROM scores WHERE {where}
              AND (score > $cs OR (score = $cs AND (reported_at < $ct OR (reported_at = $ct AND id <= $ci))));
            """, args.Concat(new (string, object?)[] { ("$cs", key.Score), ("$ct", key.At), ("$ci", key.Id) }).ToArray());
        return (long)cmd.ExecuteScalar()!;
    }

    public long ScoreCount(string board)
    {
        using var cmd = Command("SELECT COUNT(*) FROM scores WHERE leaderboard_id = $b;", ("$b", board));
        return (long)cmd.ExecuteScalar()!;
    }

    // ---------------------------------------------------------------- saved games

    /// <summary>The newest copy of a saved game; version 0 with an empty description when there is none.</summary>
    public SavedGame Latest(string name)
    {
        using var cmd = Command("SELECT version, description, modified_at FROM saved_games WHERE profile_id = 1 AND name = $n ORDER BY version DESC LIMIT 1;",
            ("$n", name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SavedGame(name, r.GetString(1), Parse(r.GetString(2)), r.GetInt64(0)) : new SavedGame(name, "", DateTime.MinValue, 0);
    }

    /// <summary>The data of one kept copy (empty for version 0); null when that copy is no longer kept.</summary>
    public byte[]? Data(string name, long version)
    {
        if (version == 0) return Array.Empty<byte>();
        using var cmd = Command("SELECT data FROM saved_games WHERE profile_id = 1 AND name = $n AND version = $v;", ("$n", name), ("$v", version));
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>Stores a new newest copy and drops all but the last few; the newest commit wins.</summary>
    public SavedGame Commit(string name, string description, byte[] data, DateTime now) => Change(_ =>
    {
        long version;
        using (var max = Command("SELECT COALESCE(MAX(version), 0) FROM saved_games WHERE profile_id = 1 AND name = $n;", ("$n", name)))
            version = (long)max.ExecuteScalar()! + 1;
        Exec("INSERT INTO saved_games (profile_id, name, version, description, modified_at, data) VALUES (1, $n, $v, $d, $t, $data);",
            ("$n", name), ("$v", version), ("$d", description), ("$t", Stamp(now)), ("$data", data));
        Exec("DELETE FROM saved_games WHERE profile_id = 1 AND name = $n AND version <= $v;", ("$n", name), ("$v", version - KeptVersions));
        return new SavedGame(name, description, now.ToUniversalTime(), version);
    });

    /// <summary>The newest copy of every saved game, most recently changed first.</summary>
    public List<SavedGame> SavedGames(int max)
    {
        using var cmd = Command("""
            SELECT s.name, s.version, s.description, s.modified_at FROM saved_games s
            WHERE s.profile_id = 1 AND s.version = (SELECT MAX(version) FROM saved_games o WHERE o.profile_id = 1 AND o.name = s.name)
            ORDER BY s.modified_at DESC, s.name LIMIT $m;
            """, ("$m", max));
        using var r = cmd.ExecuteReader();
        var list = new List<SavedGame>();
        while (r.Read()) list.Add(new SavedGame(r.GetString(0), r.GetString(2), Parse(r.GetString(3)), r.GetInt64(1)));
        return list;
    }

    /// <summary>The kept versions of a saved game, newest first.</summary>
    public List<long> Versions(string name)
    {
        using var cmd = Command("SELECT version FROM saved_games WHERE profile_id = 1 AND name = $n ORDER BY version DESC;", ("$n", name));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }

    /// <summary>Deletes every kept copy of a saved game.</summary>
    public void Delete(string name) => Change(_ =>
    {
        Exec("DELETE FROM saved_games WHERE profile_id = 1 AND name = $n;", ("$n", name));
        return 0;
    });
}
