using System.Collections.Concurrent;
using System.Globalization;
using NeonShift.Server.Contracts;
using Npgsql;
using NpgsqlTypes;

namespace NeonShift.Server;

/// <summary>One board: the all-time one, a week's (from its Monday) or a UTC date's.</summary>
internal readonly record struct BoardRef(long Id, short Kind, DateOnly Period, bool Archived)
{
    public string PeriodName => Kind switch { BoardsSchema.Weekly => Boards.WeeklyName, BoardsSchema.Daily => Boards.DailyName, _ => Boards.AllTimeName };
    public DateOnly? Date => Kind == BoardsSchema.AllTime ? null : Period;
}

/// <summary>A place on a board's order: score descending, then the moment it was reached, then player id.</summary>
internal readonly record struct BoardKey(long Score, DateTimeOffset At, long PlayerId)
{
    /// <summary>Before every entry: the first page starts after it.</summary>
    public static readonly BoardKey Start = new(long.MaxValue / 2, DateTimeOffset.MinValue, 0);

    public string Cursor() => string.Create(CultureInfo.InvariantCulture, $"{Score}_{At.UtcTicks}_{PlayerId}");

    public static BoardKey? Parse(string? cursor)
    {
        var parts = cursor?.Split('_');
        if (parts is not { Length: 3 }) return null;
        var n = NumberStyles.None;
        var ic = CultureInfo.InvariantCulture;
        if (!long.TryParse(parts[0], n, ic, out long score) || !long.TryParse(parts[1], n, ic, out long ticks) ||
            !long.TryParse(parts[2], n, ic, out long player) || ticks > DateTimeOffset.MaxValue.UtcTicks || score > GamesCatalogue.MaxScore)
            return null;
        return new BoardKey(score, new DateTimeOffset(ticks, TimeSpan.Zero), player);
    }
}

/// <summary>
/// The leaderboards by period over the tables of <see cref="BoardsSchema"/>: counting a score on its boards,
/// ranks, pages after a cursor and the entries around a player. Live boards rank through the bucket counts;
/// archived ones read the ranks they were closed with.
/// </summary>
internal sealed class Boards(NpgsqlDataSource db)
{
    public const string AllTimeName = "all-time", WeeklyName = "weekly", DailyName = "daily";
    /// <summary>A daily race's score still counts on its date's board this many days after the date.</summary>
    public const int DailyLateDays = 7;
    public const int MaxAround = 50;

    /// <summary>Board ids never change once made, so each process remembers the ones it has seen.</summary>
    private readonly ConcurrentDictionary<(short, DateOnly), long> _ids = new();

    public static DateOnly Today(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);
    public static DateOnly WeekOf(DateOnly d) => d.AddDays(-(((int)d.DayOfWeek + 6) % 7));

    /// <summary>A UTC date as the boards and their queries write it.</summary>
    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Why a daily race's date can't be reported now, or null: tomorrow at most (a clock a little ahead of UTC).</summary>

    public static string? DailyDateProblem(DateOnly date, DateTimeOffset now) =>
        date > Today(now).AddDays(1) ? "dailyRace is a date in the future" : null;

    /// <summary>A period named by a query: "all-time" (the default), "weekly" or "daily", at a UTC date (today by default).</summary>
    public static (short Kind, DateOnly Period)? ParsePeriod(string? period, string? date, DateTimeOffset now, out string? why)
    {
        why = null;
        DateOnly day = Today(now);
        if (!string.IsNullOrEmpty(date) && !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
        {
            why = "date must be a UTC date as YYYY-MM-DD";
            return null;
        }
        switch (period)
        {
            case null or "" or AllTimeName: return (BoardsSchema.AllTime, new DateOnly(2000, 1, 1));
            case WeeklyName: return (BoardsSchema.Weekly, WeekOf(day));
            case DailyName: return (BoardsSchema.Daily, day);
            default:
                why = "period must be all-time, weekly or daily";
                return null;
        }
    }

    /// <summary>
    /// A period's board, made on its first score by a statement of its own (committed at once, so the id a
    /// process remembers always names a row every transaction can see).
    /// </summary>
    private async Task<long> BoardIdAsync(short kind, DateOnly period, CancellationToken ct)
    {
        if (kind == BoardsSchema.AllTime) return BoardsSchema.AllTimeId;
        if (_ids.TryGetValue((kind, period), out long id)) return id;
        while (true)
        {
            // A board another process is making at this moment may be seen by neither half: then ask again.
            await using var cmd = db.CreateCommand("""
                WITH made AS (INSERT INTO boards(kind, period) VALUES (@k, @p) ON CONFLICT DO NOTHING RETURNING id)
                SELECT id FROM made UNION ALL SELECT id FROM boards WHERE kind = @k AND period = @p
                """);
            cmd.Parameters.AddWithValue("k", kind);
            cmd.Parameters.AddWithValue("p", period);
            if (await cmd.ExecuteScalarAsync(ct) is long made) return _ids[(kind, period)] = made;
        }
    }

    /// <summary>
    /// Counts a score on the all-time board, this week's and, for a daily race, its date's (unless that date is
    /// more than <see cref="DailyLateDays"/> days gone: its board is closed). Call it inside the transaction
    /// in which the score becomes one that counts.
    /// </summary>
    public async Task CountAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, long scoreId, long score, DateTimeOffset at,
        DateOnly? dailyRace, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch(conn, tx);
        foreach (long b in await BoardIdsAsync(at, dailyRace, ct)) batch.BatchCommands.Add(CountCommand(b, playerId, scoreId, score, at));
        await batch.ExecuteNonQueryAsync(ct);
    }

    private static NpgsqlBatchCommand CountCommand(long board, long playerId, long scoreId, long score, DateTimeOffset at)
    {
        var cmd = new NpgsqlBatchCommand("SELECT board_count(@b, @p, @s, @at, @sid)");
        cmd.Parameters.AddWithValue("b", board);
        cmd.Parameters.AddWithValue("p", playerId);
        cmd.Parameters.AddWithValue("s", score);
        cmd.Parameters.AddWithValue("at", at);
        cmd.Parameters.AddWithValue("sid", scoreId);
        return cmd;
    }

    /// <summary>
    /// A report: counts the new score (when <paramref name="scoreId"/> is given) as <see cref="CountAsync"/> does,
    /// then reads the player's standing on the boards a report at <paramref name="at"/> counts on, in one trip.
    /// </summary>
    public async Task<(BoardStanding? AllTime, BoardStanding? Weekly, BoardStanding? Daily)> ReportAsync(NpgsqlConnection conn,
        NpgsqlTransaction tx, long playerId, long? scoreId, long score, DateTimeOffset at, DateOnly? dailyRace, CancellationToken ct)
    {
        var ids = await BoardIdsAsync(at, dailyRace, ct);
        await using var batch = new NpgsqlBatch(conn, tx);
        if (scoreId is { } sid)
            foreach (long b in ids) batch.BatchCommands.Add(CountCommand(b, playerId, sid, score, at)); // ascending ids: one order of bucket rows
        var read = new NpgsqlBatchCommand("""
            SELECT g.kind, g.period, b.score, board_rank(b.board_id, b.score, b.achieved_at, b.player_id)
            FROM board_best b JOIN boards g ON g.id = b.board_id WHERE b.board_id = ANY(@ids) AND b.player_id = @p
            """);
        read.Parameters.AddWithValue("ids", ids.ToArray());
        read.Parameters.AddWithValue("p", playerId);
        batch.BatchCommands.Add(read);
        BoardStanding? all = null, week = null, day = null;
        await using var r = await batch.ExecuteReaderAsync(ct);
        for (int i = 1; i < batch.BatchCommands.Count; i++) await r.NextResultAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var board = new BoardRef(0, r.GetInt16(0), r.GetFieldValue<DateOnly>(1), false);
            var s = new BoardStanding(board.PeriodName, board.Date, r.GetInt64(2), r.GetInt64(3));
            if (board.Kind == BoardsSchema.AllTime) all = s; else if (board.Kind == BoardsSchema.Weekly) week = s; else day = s;
        }
        return (all, week, day);
    }

    private async Task<List<long>> BoardIdsAsync(DateTimeOffset at, DateOnly? dailyRace, CancellationToken ct)
    {
        var ids = new List<long> { BoardsSchema.AllTimeId, await BoardIdAsync(BoardsSchema.Weekly, WeekOf(Today(at)), ct) };
        if (dailyRace is { } d && d >= Today(at).AddDays(-DailyLateDays)) ids.Add(await BoardIdAsync(BoardsSchema.Daily, d, ct));
        ids.Sort();
        return ids;
    }

    /// <summary>The board of a period as it stands, or null when nobody has a score on it yet.</summary>
    public async Task<BoardRef?> FindAsync(short kind, DateOnly period, CancellationToken ct)
    {
        if (kind == BoardsSchema.AllTime) return new BoardRef(BoardsSchema.AllTimeId, kind, period, false);
        await using var cmd = db.CreateCommand("SELECT id, archived_at IS NOT NULL FROM boards WHERE kind = @k AND period = @p");
        cmd.Parameters.AddWithValue("k", kind);
        cmd.Parameters.AddWithValue("p", period);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new BoardRef(r.GetInt64(0), kind, period, r.GetBoolean(1)) : null;
    }

    private const string Columns = "x.player_id, p.name, x.score, x.achieved_at, x.score_id, rp.id AS replay";
    /// <summary>The players' names and the replays of their scores (every score on a board is proven).</summary>
    private const string Joins = "JOIN players p ON p.id = x.player_id LEFT JOIN replays rp ON rp.score_id = x.score_id";

    private static LeaderboardEntry Entry(NpgsqlDataReader r, long rank) =>
        new(rank, r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetFieldValue<DateTimeOffset>(3), true, r.IsDBNull(5) ? null : r.GetGuid(5));

    private static string Table(BoardRef b) => b.Archived ? "board_archive" : "board_best";
    private static string RankColumn(BoardRef b) => b.Archived ? "x.rank" : "0::bigint";

    /// <summary>Up to <paramref name="n"/> entries after <paramref name="after"/> in the board's order, with their ranks.</summary>
    public async Task<List<LeaderboardEntry>> PageAsync(BoardRef b, BoardKey after, int n, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        var list = await AfterAsync(conn, b, after, n, ct);
        if (!b.Archived && list.Count > 0)
        {
            long first = await RankAsync(conn, b, new BoardKey(list[0].Score, list[0].Date, list[0].PlayerId), ct);
            for (int i = 0; i < list.Count; i++) list[i] = list[i] with { Rank = first + i };
        }
        return list;
    }

    /// <summary>Up to <paramref name="n"/> entries after <paramref name="key"/> in the board's order, ranks as stored.</summary>
    private Task<List<LeaderboardEntry>> AfterAsync(NpgsqlConnection conn, BoardRef b, BoardKey key, int n, CancellationToken ct) =>
        ReadAsync(conn, b, $"""
            SELECT {Columns}, {RankColumn(b)} FROM (
              (SELECT * FROM {Table(b)} WHERE board_id = @b AND score = @s AND (achieved_at, player_id) > (@a, @p)
               ORDER BY achieved_at, player_id LIMIT @n)
              UNION ALL
              (SELECT * FROM {Table(b)} WHERE board_id = @b AND score < @s ORDER BY score DESC, achieved_at, player_id LIMIT @n)
            ) x {Joins} ORDER BY x.score DESC, x.achieved_at, x.player_id LIMIT @n
            """, key, n, ct);

    /// <summary>The player's entry, up to <paramref name="n"/> above and <paramref name="n"/> below it, in board order; empty when the player is not on the board.</summary>
    public async Task<(List<LeaderboardEntry> Rows, LeaderboardEntry? Me)> AroundAsync(BoardRef b, long playerId, int n, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        var me = await MeAsync(conn, b, playerId, ct);
        if (me == null) return (new List<LeaderboardEntry>(), null);
        var key = new BoardKey(me.Score, me.Date, me.PlayerId);
        var above = n == 0 ? new List<LeaderboardEntry>() : await ReadAsync(conn, b, $"""
            SELECT {Columns}, {RankColumn(b)} FROM (
              (SELECT * FROM {Table(b)} WHERE board_id = @b AND score = @s AND (achieved_at, player_id) < (@a, @p)
               ORDER BY achieved_at DESC, player_id DESC LIMIT @n)
              UNION ALL
              (SELECT * FROM {Table(b)} WHERE board_id = @b AND score > @s ORDER BY score, achieved_at DESC, player_id DESC LIMIT @n)
            ) x {Joins} ORDER BY x.score, x.achieved_at DESC, x.player_id DESC LIMIT @n
            """, key, n, ct);
        var below = n == 0 ? new List<LeaderboardEntry>() : await AfterAsync(conn, b, key, n, ct);
        var rows = new List<LeaderboardEntry>(above.Count + 1 + below.Count);
        for (int i = above.Count - 1; i >= 0; i--) rows.Add(b.Archived ? above[i] : above[i] with { Rank = me.Rank - 1 - i });
        rows.Add(me);
        for (int i = 0; i < below.Count; i++) rows.Add(b.Archived ? below[i] : below[i] with { Rank = me.Rank + 1 + i });
        return (rows, me);
    }

    /// <summary>The player's entry with its rank, or null when the player is not on the board.</summary>
    public async Task<LeaderboardEntry?> MeAsync(BoardRef b, long playerId, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        return await MeAsync(conn, b, playerId, ct);
    }

    private static async Task<LeaderboardEntry?> MeAsync(NpgsqlConnection conn, BoardRef b, long playerId, CancellationToken ct)
    {
        string rank = b.Archived ? "x.rank" : "board_rank(x.board_id, x.score, x.achieved_at, x.player_id)";
        await using var cmd = new NpgsqlCommand($"""
            SELECT {Columns}, {rank} FROM {Table(b)} x {Joins} WHERE x.board_id = @b AND x.player_id = @p
            """, conn);
        cmd.Parameters.AddWithValue("b", b.Id);
        cmd.Parameters.AddWithValue("p", playerId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Entry(r, r.GetInt64(6)) : null;
    }

    private static async Task<long> RankAsync(NpgsqlConnection conn, BoardRef b, BoardKey key, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT board_rank(@b, @s, @a, @p)", conn);
        cmd.Parameters.AddWithValue("b", b.Id);
        cmd.Parameters.AddWithValue("s", key.Score);
        cmd.Parameters.AddWithValue("a", key.At);
        cmd.Parameters.AddWithValue("p", key.PlayerId);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    private static async Task<List<LeaderboardEntry>> ReadAsync(NpgsqlConnection conn, BoardRef b, string sql, BoardKey key, int n, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        cmd.Parameters.AddWithValue("b", b.Id);
        cmd.Parameters.AddWithValue("s", key.Score);
        cmd.Parameters.Add(new NpgsqlParameter("a", NpgsqlDbType.TimestampTz) { Value = key.At });
        cmd.Parameters.AddWithValue("p", key.PlayerId);
        cmd.Parameters.AddWithValue("n", n);
        var list = new List<LeaderboardEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(Entry(r, r.GetInt64(6)));
        return list;
    }
}
