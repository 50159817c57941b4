using Npgsql;

namespace NeonShift.Server;

/// <summary>
/// Keeps the hot tables small, once a minute in every server process (an advisory lock lets one pass run at a
/// time): a daily board more than <see cref="Boards.DailyLateDays"/> + 1 days old and a weekly board from before
/// last week move, with their final ranks, to <c>board_archive</c>; request ids counted more than
/// <see cref="DoneRetention"/> ago leave <c>done_requests</c>.
///
/// The game's outbox gives an item up after 30 days, and its ids carry the moment they were made (UUID
/// version 7), so an id is resent at most 30 days after it was made and the server remembers it for 40 after it
/// first came: it is counted once. An id made more than 40 days ago is refused with 410 whether it was counted
/// or not (see <see cref="TooOld"/>); the client drops it.
///
/// Replays older than <see cref="ReplayRetention"/> go when nothing needs them: a refused claim's, and a verified
/// one whose score is on no board, live or closed, any more (a better one of the player's took its place). A
/// pending one stays (its runner may still come), and so does every score. Each pass looks at the next
/// <see cref="Batch"/> old replays from where the last stopped, round and round, so a pass stays short whatever
/// the count and an old replay goes within a round of passes.
/// </summary>
internal sealed class BoardsMaintenance(NpgsqlDataSource db, ILogger<BoardsMaintenance> log) : BackgroundService
{
    public static readonly TimeSpan DoneRetention = TimeSpan.FromDays(40), ReplayRetention = TimeSpan.FromDays(30);
    /// <summary>Where the walk over the old replays goes on (see the class).</summary>
    private (DateTimeOffset At, Guid Id) _replaysFrom = Start;
    private static readonly (DateTimeOffset, Guid) Start = (DateTimeOffset.UnixEpoch, Guid.Empty);
    private static readonly TimeSpan Every = TimeSpan.FromMinutes(1);
    private const long PassLock = 0x4E656F6E5369; // any fixed number that only this server uses
    private const int Batch = 10_000;

    /// <summary>An id whose own timestamp (version 7 only: others carry none) is older than the retention.</summary>
    public static bool TooOld(Guid id, DateTimeOffset now)
    {
        if (id.Version != 7) return false;
        Span<byte> b = stackalloc byte[16];
        id.TryWriteBytes(b, bigEndian: true, out _);
        long ms = ((long)b[0] << 40) | ((long)b[1] << 32) | ((long)b[2] << 24) | ((long)b[3] << 16) | ((long)b[4] << 8) | b[5];
        return DateTimeOffset.FromUnixTimeMilliseconds(ms) < now - DoneRetention;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Every);
        while (await WaitAsync(timer, stop))
        {
            try { await RunOnceAsync(DateTimeOffset.UtcNow, stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
            {
                log.LogWarning("Board upkeep put off: {Why}", e.Message);
            }
        }
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>One pass at <paramref name="now"/>; false when another process is running one.</summary>
    public async Task<bool> RunOnceAsync(DateTimeOffset now, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using (var lk = new NpgsqlCommand("SELECT pg_try_advisory_lock(@k)", conn))
        {
            lk.Parameters.AddWithValue("k", PassLock);
            if (!(bool)(await lk.ExecuteScalarAsync(ct))!) return false;
        }
        try
        {
            var today = Boards.Today(now);
            var ids = new List<long>();
            await using (var cmd = new NpgsqlCommand("""
                SELECT id FROM boards WHERE archived_at IS NULL
                  AND ((kind = @daily AND period < @day) OR (kind = @weekly AND period < @week)) ORDER BY id
                """, conn))
            {
                cmd.Parameters.AddWithValue("daily", BoardsSchema.Daily);
                cmd.Parameters.AddWithValue("weekly", BoardsSchema.Weekly);
                cmd.Parameters.AddWithValue("day", today.AddDays(-(Boards.DailyLateDays + 1)));
                cmd.Parameters.AddWithValue("week", Boards.WeekOf(today).AddDays(-7));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) ids.Add(r.GetInt64(0));
            }
            foreach (long id in ids) await ArchiveAsync(conn, id, ct);

            int gone;
            do
            {
                await using var prune = new NpgsqlCommand("""
                    DELETE FROM done_requests WHERE ctid IN (SELECT ctid FROM done_requests WHERE done_at < @t LIMIT @n)
                    """, conn);
                prune.Parameters.AddWithValue("t", now - DoneRetention);
                prune.Parameters.AddWithValue("n", Batch);
                gone = await prune.ExecuteNonQueryAsync(ct);
            } while (gone == Batch);
            await PruneReplaysAsync(conn, now, ct);
            return true;
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", conn);
            unlock.Parameters.AddWithValue("k", PassLock);
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>The next batch of the walk over the old replays: those nothing needs any more are deleted.</summary>
    private async Task PruneReplaysAsync(NpgsqlConnection conn, DateTimeOffset now, CancellationToken ct)
    {
        // A verified score is needed while it is its player's entry on one of the boards it counted on: all time,
        // its report's week, its daily race's date (board_best while the board is live, board_archive once closed).
        await using var cmd = new NpgsqlCommand("""
            WITH batch AS (
                SELECT r.id, r.created_at, s.id AS score_id, s.player_id, s.status, s.reported_at, s.daily_race
                FROM replays r JOIN scores s ON s.id = r.score_id
                WHERE r.created_at < @cutoff AND (r.created_at, r.id) > (@at, @id)
                ORDER BY r.created_at, r.id LIMIT @n),
            mine AS (
                SELECT b.id AS replay_id, g.id AS board_id, b.player_id, b.score_id FROM batch b JOIN boards g
                  ON g.id = 1 OR (g.kind = 1 AND g.period = date_trunc('week', b.reported_at AT TIME ZONE 'UTC')::date)
                  OR (g.kind = 2 AND g.period = b.daily_race)),
            gone AS (
                DELETE FROM replays r USING batch b WHERE r.id = b.id AND (b.status = 'refused' OR (b.status = 'verified' AND NOT EXISTS (
                    SELECT 1 FROM mine m WHERE m.replay_id = b.id AND (
                        EXISTS (SELECT 1 FROM board_best x WHERE x.board_id = m.board_id AND x.player_id = m.player_id AND x.score_id = m.score_id)
                        OR EXISTS (SELECT 1 FROM board_archive x WHERE x.board_id = m.board_id AND x.player_id = m.player_id AND x.score_id = m.score_id)))))
                RETURNING r.id)
            SELECT (SELECT count(*) FROM batch), (SELECT count(*) FROM gone), last.created_at, last.id
            FROM (SELECT 1) one LEFT JOIN (SELECT created_at, id FROM batch ORDER BY created_at DESC, id DESC LIMIT 1) last ON true
            """, conn);
        cmd.Parameters.AddWithValue("cutoff", now - ReplayRetention);
        cmd.Parameters.AddWithValue("at", _replaysFrom.At);
        cmd.Parameters.AddWithValue("id", _replaysFrom.Id);
        cmd.Parameters.AddWithValue("n", Batch);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        long looked = r.GetInt64(0), gone = r.GetInt64(1);
        // A short batch is the end of the old replays: the next pass starts from the oldest again.
        _replaysFrom = looked < Batch ? Start : (r.GetFieldValue<DateTimeOffset>(2), r.GetGuid(3));
        if (gone > 0) log.LogInformation("Let go of {Count} old replays no board needs", gone);
    }

    /// <summary>Closes a board: its final ranks to the archive, its live rows and counts gone, in one transaction.</summary>
    private static async Task ArchiveAsync(NpgsqlConnection conn, long board, CancellationToken ct)
    {
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var cmd = new NpgsqlCommand("""
            INSERT INTO board_archive(board_id, rank, player_id, score, achieved_at, score_id)
            SELECT board_id, row_number() OVER (ORDER BY score DESC, achieved_at, player_id), player_id, score, achieved_at, score_id
            FROM board_best WHERE board_id = @b;
            DELETE FROM board_best WHERE board_id = @b;
            DELETE FROM board_counts WHERE board_id = @b;
            UPDATE boards SET archived_at = now() WHERE id = @b;
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("b", board);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }
}
