/*
 * Takes in score reports, keeps the queue of replay checks and writes each check's outcome, with
 * PostgreSQL holding the state that the steps share. Map validates a request and ReportAsync
 * stores the score, its replay and its check in one transaction. A worker then calls ClaimAsync to
 * lease a check, runs it outside any transaction and hands the same ids, attempt count and claim
 * to FinishAsync, which settles the score and counts it on the boards. Queued is the one in-memory
 * signal and is released after rows are written, so the table decides what is due. The remaining
 * queries read scores, replays and unproven standings.
 */
using System.Globalization;
using NeonShift.Server.Contracts;
using Npgsql;

namespace NeonShift.Server;

/// <summary>
/// The leaderboard of proven scores. A score comes with its race's replay and is answered at once as pending;
/// a check in the queue (<c>replay_checks</c>) replays it with the game's own runner and marks it verified or
/// refused. Only verified scores reach the boards (<see cref="Boards"/> keeps each player's best verified one
/// per board); a player sees their own pending best beside it. A refused claim is counted on its player
/// (<c>players.refused_claims</c>) and logged, and nothing of it reaches any board.
///
/// A replay proves the player's own race: the upload comes with the player's token, the report names the race
/// (its seed) and the score, and the check proves that the replay is of that seed and ends with that score.
/// A race another player reported first (the same seed and score) is theirs: reported again by anyone else it
/// is refused, so a downloaded replay can't be passed off as one's own.
/// </summary>
internal sealed class ProvenScores(NpgsqlDataSource db, Boards boards, ILogger<ProvenScores> log)
{
    /// <summary>How long a claimed check is a worker's before another may take it (a worker that died leaves it).</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);
    /// <summary>
    /// Claims are counted, not failures: ClaimAsync raises the count as it takes a check, so a
    /// worker that dies has used one up as well. FinishAsync compares the count with this limit
    /// when a check fails.
    /// </summary>
    public const int MaxAttempts = 3;
    /// <summary>The operation a score's request id is counted under (see <see cref="Store.FirstTimeAsync"/>).</summary>
    private const string Operation = "score";
    /// <summary>A score request: a replay of <see cref="ScoreLimits.MaxReplayBytes"/> in base64, and room for the rest.</summary>
    public const long MaxRequestBytes = ScoreLimits.MaxReplayBytes * 4 / 3 + 16 * 1024;

    /// <summary>Wakes this process's workers when a check is queued here.</summary>
    public SemaphoreSlim Queued { get; } = new(0);

    /// <summary>
    /// The routes are relative to the group passed in, while AllowReplayBodies compares the full
    /// path /v1/scores. A change of the group's prefix or of this route must be made there too, or
    /// large replays meet the ordinary body limit.
    /// </summary>
    public static void Map(RouteGroupBuilder me, Func<HttpContext, Caller> who)
    {
        me.MapPost("/scores", async (ScoreRequest req, HttpContext h, ProvenScores p, CancellationToken ct) =>
        {
            // This must come before Problem, which refuses a replay of length 0. As null, the
            // report is taken as one without a replay and needs no seed or build.
            if (req.Replay is { Length: 0 }) req = req with { Replay = null }; // "replay":"" is how a serializer may write none
            if (Problem(req) is { } why) return TypedResults.BadRequest(new ErrorAnswer(why));
            // A non-null result ends the request here, before ReportAsync has opened a transaction
            // or recorded the request id.
            if (ServerApp.OldRequest(req.RequestId) is { } old) return old;
            return Results.Ok(await p.ReportAsync(who(h), req, ct));
        });
        me.MapGet("/scores", async (int? limit, HttpContext h, ProvenScores p, CancellationToken ct) =>
        {
            // A missing limit means 20, and one outside the range is answered with an error, not
            // clamped.
            int n = limit ?? 20;
            if (n < 1 || n > Validation.MaxTop) return TypedResults.BadRequest(new ErrorAnswer($"limit must be 1 to {Validation.MaxTop}"));
            return Results.Ok(await p.ScoresAsync(who(h), n, ct));
        });
        // The guid constraint keeps other text from matching the route at all. An unknown id and
        // another player's unverified replay both come back as null, so both get the same 404.
        me.MapGet("/replays/{id:guid}", async (Guid id, HttpContext h, ProvenScores p, CancellationToken ct) =>
            await p.ReplayAsync(who(h), id, ct) is { } data
                ? Results.File(data, "application/octet-stream", id.ToString("N") + ".replay")
                : TypedResults.NotFound(new ErrorAnswer("no verified replay with that id")));
    }

    /// <summary>A score request's body may carry a replay, larger than other requests.</summary>
    public static void AllowReplayBodies(WebApplication app) => app.Use((ctx, next) =>
    {
        // The limit can only be changed before the body is read, after which the feature turns
        // read-only and setting it would throw. This middleware therefore has to run ahead of
        // whatever binds the request. A server without the feature is left as it is.
        if (HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.Path.Equals("/v1/scores", StringComparison.Ordinal)
            && ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = MaxRequestBytes;
        return next(ctx);
    });

    /// <summary>
    /// Returns the first problem found, as text for the 400 answer, or null when the request may go
    /// on to ReportAsync.
    /// </summary>
    private static string? Problem(ScoreRequest r)
    {
        // Both ends are allowed, so a score of 0 is a valid report; PendingAsync takes care to let
        // it through too.
        if (r.Score < 0 || r.Score > Validation.MaxScore) return $"score must be 0 to {Validation.MaxScore}";
        if (Validation.RequestId(r.RequestId) is { } noId) return noId;
        // The date is checked with or without a replay, because it is stored on the score row in
        // both cases.
        if (r.DailyRace is { } day && Boards.DailyDateProblem(day, DateTimeOffset.UtcNow) is { } whyDay) return whyDay;
        // From here on the rules concern replays only. A report without one may leave out seed,
        // version, build and platform, and ReportAsync must not assume them.
        if (r.Replay == null) return null;
        if (r.Replay.Length == 0 || r.Replay.Length > ScoreLimits.MaxReplayBytes) return $"replay must be 1 to {ScoreLimits.MaxReplayBytes} bytes";
        // ReportAsync reads Seed!.Value and ClaimAsync reads the seed column without a null test;
        // both rest on this line.
        if (r.Seed == null) return "a replay needs the race's seed";
        // ReportAsync passes these three with a null-forgiving mark into columns that are NOT
        // NULL, so the check has to stay ahead of it.
        foreach (var (text, what) in new[] { (r.GameVersion, "gameVersion"), (r.Build, "build"), (r.Platform, "platform") })
            if (Validation.Name(text, what, 200) is { } why) return "a replay needs its " + why;
        return null;
    }

    // ---- reports ----

    public async Task<ScoreAnswer> ReportAsync(Caller c, ScoreRequest req, CancellationToken ct)
    {
        // One transaction covers the request id, the score, its replay, its check and any refusal
        // count. If a step throws, all of it rolls back and the client can send the same request
        // id again.
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        long scoreId;
        // True when this player's request id is new for this operation. The row in done_requests
        // must exist after this call, since the UPDATE below only fills in its answer.
        bool fresh = await Store.FirstTimeAsync(conn, tx, c, Operation, req.RequestId, ct);
        if (fresh)
        {
            string status = ScoreStatus.Pending;
            // Both reasons go with a pending status, but a report without a replay gets no row in
            // replay_checks, so no check ever settles it.
            string? reason = req.Replay == null ? "reported without a replay" : "waiting for its check";
            // The "is var" pattern always matches and only names the day's seed for the comparison
            // and the message. A daily report whose seed differs is refused at once, without
            // spending a check on it.
            if (req.Replay != null && req.DailyRace is { } day && GamesCatalogue.DailySeed(day) is var daySeed && daySeed != req.Seed)
                (status, reason) = (ScoreStatus.Refused, $"seed {req.Seed} is not the daily race of {Boards.DateText(day)} (its seed is {daySeed})");
            else if (req.Replay != null && await OwnerOfRaceAsync(conn, tx, c.PlayerId, req.Seed!.Value, req.Score, ct) is { } owner)
                (status, reason) = (ScoreStatus.Refused, $"the race of another player (player {owner} reported seed {req.Seed} with this score first)");
            await using (var cmd = new NpgsqlCommand(
                "INSERT INTO scores(player_id, score, status, reason, seed, daily_race) VALUES (@p, @s, @st, @why, @seed, @day) RETURNING id", conn, tx))
            {
                // The type is given explicitly so that a missing day is still sent as a date, a
                // null one.
                cmd.Parameters.Add(new NpgsqlParameter("day", NpgsqlTypes.NpgsqlDbType.Date) { Value = req.DailyRace is { } d ? d : DBNull.Value });
                cmd.Parameters.AddWithValue("p", c.PlayerId);
                cmd.Parameters.AddWithValue("s", req.Score);
                cmd.Parameters.AddWithValue("st", status);
                cmd.Parameters.AddWithValue("why", (object?)reason ?? DBNull.Value);
                cmd.Parameters.AddWithValue("seed", (object?)req.Seed ?? DBNull.Value);
                // RETURNING id hands back the bigint identity, which boxes as long; the cast would
                // fail on another integer type.
                scoreId = (long)(await cmd.ExecuteScalarAsync(ct))!;
            }
            // Stores the score's id as the answer to this request id. If the score got id 57, "57"
            // is kept, and a retry looks up score 57 and reports its status as it is by then, not
            // as it was at first.
            await using (var mark = new NpgsqlCommand("UPDATE done_requests SET answer = @a WHERE player_id = @p AND request_id = @r AND operation = @o", conn, tx))
            {
                mark.Parameters.AddWithValue("a", scoreId.ToString(CultureInfo.InvariantCulture));
                mark.Parameters.AddWithValue("p", c.PlayerId);
                mark.Parameters.AddWithValue("r", req.RequestId);
                mark.Parameters.AddWithValue("o", Operation);
                await mark.ExecuteNonQueryAsync(ct);
            }
            if (req.Replay != null)
            {
                await using var cmd = new NpgsqlCommand("""
                    WITH r AS (INSERT INTO replays(id, score_id, player_id, game_version, build, platform, data)
                               VALUES (@id, @s, @p, @v, @b, @pl, @data) RETURNING id, build)
                    INSERT INTO replay_checks(replay_id, build) SELECT id, build FROM r WHERE @queue
                    """, conn, tx);
                cmd.Parameters.AddWithValue("id", Guid.NewGuid());
                cmd.Parameters.AddWithValue("s", scoreId);
                cmd.Parameters.AddWithValue("p", c.PlayerId);
                cmd.Parameters.AddWithValue("v", req.GameVersion!);
                cmd.Parameters.AddWithValue("b", req.Build!);
                cmd.Parameters.AddWithValue("pl", req.Platform!);
                cmd.Parameters.AddWithValue("data", req.Replay);
                cmd.Parameters.AddWithValue("queue", status == ScoreStatus.Pending);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            // The count joins the same transaction as the refused score, so neither is stored
            // without the other. The reason is set on both paths that refuse.
            if (status == ScoreStatus.Refused) await CountRefusalAsync(conn, tx, c.PlayerId, scoreId, req.Score, reason!, ct);
        }
        else
        {
            // A row of this operation sorts ahead of an older one that stands for any operation,
            // so it wins when both exist.
            await using var cmd = new NpgsqlCommand("SELECT answer FROM done_requests WHERE player_id = @p AND request_id = @r AND operation IN (@o, '') ORDER BY operation DESC LIMIT 1", conn, tx);
            cmd.Parameters.AddWithValue("p", c.PlayerId);
            cmd.Parameters.AddWithValue("r", req.RequestId);
            cmd.Parameters.AddWithValue("o", Operation);
            // A missing answer, or one that is not plain digits, becomes 0. Identity ids start at
            // 1, so AnswerAsync then finds no score and answers with the board standing alone.
            scoreId = long.TryParse((string?)await cmd.ExecuteScalarAsync(ct), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
        // Runs before the commit but on the same transaction, so it sees the score just inserted.
        var answer = await AnswerAsync(conn, tx, c.PlayerId, scoreId, !fresh, req.DailyRace, ct);
        await tx.CommitAsync(ct);
        // Released only after the commit: a worker woken earlier could look before the row is
        // visible and go back to sleep.
        if (fresh && req.Replay != null) Queued.Release();
        return answer;
    }

    /// <summary>Another player whose unrefused score of the same race (seed and score) came first, or null.</summary>
    private static async Task<long?> OwnerOfRaceAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, int seed, long score, CancellationToken ct, long beforeScoreId = long.MaxValue)
    {
        await using var cmd = new NpgsqlCommand("""
            SELECT player_id FROM scores
            WHERE seed = @seed AND score = @s AND player_id <> @p AND status <> 'refused' AND id < @before
            ORDER BY id LIMIT 1
            """, conn, tx);
        cmd.Parameters.AddWithValue("seed", seed);
        cmd.Parameters.AddWithValue("s", score);
        cmd.Parameters.AddWithValue("p", playerId);
        cmd.Parameters.AddWithValue("before", beforeScoreId);
        // With no matching row the scalar is null, the pattern fails and the result is null.
        return await cmd.ExecuteScalarAsync(ct) is long owner ? owner : null;
    }

    /// <summary>
    /// Works inside the caller's transaction, and the caller sets the score's refused status
    /// itself.
    /// </summary>
    private async Task CountRefusalAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, long scoreId, long score, string reason, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("UPDATE players SET refused_claims = refused_claims + 1 WHERE id = @p", conn, tx);
        cmd.Parameters.AddWithValue("p", playerId);
        await cmd.ExecuteNonQueryAsync(ct);
        log.LogWarning("Refused score {Score} (score {ScoreId}) of player {Player}: {Reason}", score, scoreId, playerId, reason);
    }

    /// <summary>The player's standing on the boards (proven scores only) beside this score's status.</summary>
    private async Task<ScoreAnswer> AnswerAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, long scoreId, bool again, DateOnly? dailyRace,
        CancellationToken ct)
    {
        // The standing is read first and in full, because the connection can't run this while the
        // reader below is open.
        var (all, week, day) = await boards.ReportAsync(conn, tx, playerId, null, 0, DateTimeOffset.UtcNow, dailyRace, ct);
        // The left join keeps a score without a replay, with a null replay id. At most one row
        // comes back, since score_id is unique in replays. The player condition keeps another
        // player's score out of the answer.
        await using var cmd = new NpgsqlCommand(
            "SELECT s.status, r.id, s.reason FROM scores s LEFT JOIN replays r ON r.score_id = s.id WHERE s.id = @s AND s.player_id = @p", conn, tx);
        cmd.Parameters.AddWithValue("s", scoreId);
        cmd.Parameters.AddWithValue("p", playerId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // A player with no place on the all-time board gets best 0 and rank 0. This exit also
        // leaves out status, replay id and reason, as there is no score row to take them from.
        if (!await r.ReadAsync(ct)) return new ScoreAnswer(all?.Best ?? 0, all?.Rank ?? 0, again, Weekly: week, Daily: day);
        return new ScoreAnswer(all?.Best ?? 0, all?.Rank ?? 0, again, r.GetString(0), r.IsDBNull(1) ? null : r.GetGuid(1), r.IsDBNull(2) ? null : r.GetString(2),
            week, day);
    }

    public async Task<ScoreList> ScoresAsync(Caller c, int limit, CancellationToken ct)
    {
        // Newest first by id, whatever the status, so the player also sees refused scores with
        // their reasons.
        await using var cmd = db.CreateCommand("""
            SELECT s.score, s.reported_at, s.status, r.id, s.reason FROM scores s LEFT JOIN replays r ON r.score_id = s.id
            WHERE s.player_id = @p ORDER BY s.id DESC LIMIT @n
            """);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        cmd.Parameters.AddWithValue("n", limit);
        var list = new List<ScoreInfo>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new ScoreInfo(r.GetInt64(0), r.GetFieldValue<DateTimeOffset>(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetGuid(3), r.IsDBNull(4) ? null : r.GetString(4)));
        return new ScoreList(list);
    }

    /// <summary>A replay's bytes: any verified one, or one of the caller's own whatever its status.</summary>
    public async Task<byte[]?> ReplayAsync(Caller c, Guid id, CancellationToken ct)
    {
        // The status test sits beside the owner test, so players can fetch their own pending and
        // refused replays while others get null for them.
        await using var cmd = db.CreateCommand("""
            SELECT r.data FROM replays r JOIN scores s ON s.id = r.score_id
            WHERE r.id = @id AND (s.status = 'verified' OR r.player_id = @p)
            """);
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    // ---- the board ----

    /// <summary>Each player's best unrefused score, verified or not (the board with <c>?unverified=true</c>).</summary>
    private const string AllBest = """
        WITH best AS (
            SELECT DISTINCT ON (s.player_id) s.id, s.player_id, s.score, s.reported_at, s.status
            FROM scores s WHERE s.status <> 'refused' ORDER BY s.player_id, s.score DESC, s.reported_at, s.id),
        ranked AS (SELECT row_number() OVER (ORDER BY b.score DESC, b.reported_at, b.player_id) AS rk, b.* FROM best b)
        SELECT k.rk, k.player_id, p.name, k.score, k.reported_at, k.status = 'verified', r.id
        FROM ranked k JOIN players p ON p.id = k.player_id LEFT JOIN replays r ON r.score_id = k.id
        """;

    /// <summary>The all-time board of every unrefused score, proven or not, and the caller's place on it.</summary>
    public async Task<LeaderboardAnswer> UnverifiedAsync(Caller c, int top, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        var list = new List<LeaderboardEntry>();
        // Ranks are worked out over all players before the limit applies, and this order repeats
        // the ranking's. Of two players with 900 points, the one who reported first gets the
        // higher place, and no place is shared.
        await using (var cmd = new NpgsqlCommand(AllBest + " ORDER BY k.score DESC, k.reported_at, k.player_id LIMIT @n", conn))
        {
            cmd.Parameters.AddWithValue("n", top);
            await ReadEntriesAsync(cmd, list, ct);
        }
        var mine = new List<LeaderboardEntry>();
        // The filter is outside the ranking, so the caller's real place is found even below the
        // top rows. The list stays empty, and the answer's entry null, if the caller has no
        // unrefused score.
        await using (var cmd = new NpgsqlCommand(AllBest + " WHERE k.player_id = @p", conn))
        {
            cmd.Parameters.AddWithValue("p", c.PlayerId);
            await ReadEntriesAsync(cmd, mine, ct);
        }
        return new LeaderboardAnswer(list, mine.FirstOrDefault());
    }

    /// <summary>The caller's best score still being checked, when it beats their proven best on the board, with the place it would take; or null.</summary>
    public async Task<LeaderboardEntry?> PendingAsync(Caller c, BoardRef board, CancellationToken ct)
    {
        // An archived board gets no pending entry, and the query is skipped.
        if (board.Archived) return null;
        // The coalesce to -1 lets a pending score of 0 count for a player not yet on the board. A
        // score equal to the proven best is left out. Among equal pending scores the first
        // reported is taken.
        await using var cmd = db.CreateCommand("""
            SELECT board_rank(@b, s.score, s.reported_at, s.player_id), s.player_id, p.name, s.score, s.reported_at, false, r.id
            FROM scores s JOIN players p ON p.id = s.player_id LEFT JOIN replays r ON r.score_id = s.id
            WHERE s.player_id = @p AND s.status = 'pending'
              AND (@kind = 0 OR (@kind = 1 AND s.reported_at >= @from AND s.reported_at < @from + interval '7 days') OR (@kind = 2 AND s.daily_race = @day))
              AND s.score > coalesce((SELECT score FROM board_best WHERE board_id = @b AND player_id = @p), -1)
            ORDER BY s.score DESC, s.id LIMIT 1
            """);
        cmd.Parameters.AddWithValue("b", board.Id);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        cmd.Parameters.AddWithValue("kind", (int)board.Kind);
        // Midnight UTC at the start of the period. A week that starts on the 6th runs up to, but
        // not including, 00:00 on the 13th. Npgsql wants offset zero for a timestamptz.
        cmd.Parameters.AddWithValue("from", new DateTimeOffset(board.Period.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        cmd.Parameters.AddWithValue("day", board.Period);
        var mine = new List<LeaderboardEntry>();
        await ReadEntriesAsync(cmd, mine, ct);
        return mine.FirstOrDefault();
    }

    /// <summary>
    /// Reads by position, so AllBest and PendingAsync must both select rank, player id, name,
    /// score, report time, verified and replay id in this order. Only the replay id may be null.
    /// </summary>
    private static async Task ReadEntriesAsync(NpgsqlCommand cmd, List<LeaderboardEntry> into, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            into.Add(new LeaderboardEntry(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetFieldValue<DateTimeOffset>(4),
                r.GetBoolean(5), r.IsDBNull(6) ? null : r.GetGuid(6)));
    }

    // ---- the check queue ----

    /// <summary>Takes the next due check for this worker (skipping those another worker holds), or null.</summary>
    public async Task<(Guid ReplayId, long ScoreId, long PlayerId, int Attempts, Claim Claim)?> ClaimAsync(CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        Guid id;
        int attempts;
        // The inner SELECT locks one due row, and SKIP LOCKED lets workers pass each other's rows
        // without waiting. A row is due when it isn't waiting, its retry time has come and no
        // lease on it is still running; an expired lease makes it due again.
        await using (var cmd = new NpgsqlCommand("""
            UPDATE replay_checks c SET claimed_until = now() + @lease, attempts = c.attempts + 1
            FROM (SELECT replay_id FROM replay_checks
                  WHERE NOT waiting AND not_before <= now() AND (claimed_until IS NULL OR claimed_until < now())
                  ORDER BY not_before LIMIT 1 FOR UPDATE SKIP LOCKED) due
            WHERE c.replay_id = due.replay_id
            RETURNING c.replay_id, c.attempts
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("lease", Lease);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // Nothing is due. Leaving without a commit rolls the transaction back.
            if (!await r.ReadAsync(ct)) return null;
            (id, attempts) = (r.GetGuid(0), r.GetInt32(1));
        }
        await using (var cmd = new NpgsqlCommand("""
            SELECT s.id, s.player_id, s.score, s.seed, r.game_version, r.build, r.platform, r.data, s.daily_race
            FROM replays r JOIN scores s ON s.id = r.score_id WHERE r.id = @id
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("id", id);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // Without the score or replay the claim is dropped: the rollback also undoes the lease
            // and the raised attempt count.
            if (!await r.ReadAsync(ct)) return null;
            // Columns 0 and 1 are the score's and player's ids, which go into the tuple below; the
            // claim itself starts at column 2.
            var claim = new Claim(r.GetInt64(2), r.GetInt32(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetFieldValue<byte[]>(7),
                r.IsDBNull(8) ? null : r.GetFieldValue<DateOnly>(8));
            var taken = (id, r.GetInt64(0), r.GetInt64(1), attempts, claim);
            // The reader must be closed before the commit, as the connection handles one command
            // at a time. Its second disposal at the end of the block does nothing.
            await r.DisposeAsync();
            await tx.CommitAsync(ct);
            return taken;
        }
    }

    /// <summary>Writes a check's outcome: the score verified (and on the board), refused (and counted), or left waiting.</summary>
    public async Task FinishAsync(Guid replayId, long scoreId, long playerId, int attempts, Claim claim, CheckResult result, CancellationToken ct)
    {
        // Status, boards, refusal count and queue row change in one transaction, so a verified
        // score can't be left uncounted or still queued.
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var (outcome, reason) = result;
        // Asked again because two reports of one race, stored at the same moment, don't see each
        // other's uncommitted rows in ReportAsync. Passing scoreId limits the search to earlier
        // reports.
        if (outcome == CheckOutcome.Verified && await OwnerOfRaceAsync(conn, tx, playerId, claim.Seed, claim.Score, ct, scoreId) is { } owner)
            (outcome, reason) = (CheckOutcome.Refused, $"the race of another player (player {owner} reported seed {claim.Seed} with this score first)");
        // With a limit of 3, failures on attempts 1 and 2 are retried and the third turns into
        // Unverifiable, which parks the check.
        if (outcome == CheckOutcome.Failed && attempts >= MaxAttempts)
            (outcome, reason) = (CheckOutcome.Unverifiable, $"the check failed {attempts} times ({reason})");
        switch (outcome)
        {
            case CheckOutcome.Verified:
                await ExecAsync(conn, tx, "UPDATE scores SET status = 'verified', reason = NULL, checked_at = now() WHERE id = @s", ("s", scoreId));
                await CountOnBoardsAsync(conn, tx, scoreId, ct);
                // Removing the row ends the check; otherwise it would be due again once the lease
                // ran out.
                await ExecAsync(conn, tx, "DELETE FROM replay_checks WHERE replay_id = @r", ("r", replayId));
                log.LogInformation("Verified score {Score} (score {ScoreId}) of player {Player}", claim.Score, scoreId, playerId);
                break;
            case CheckOutcome.Refused:
                await ExecAsync(conn, tx, "UPDATE scores SET status = 'refused', reason = @why, checked_at = now() WHERE id = @s", ("s", scoreId), ("why", reason));
                await ExecAsync(conn, tx, "DELETE FROM replay_checks WHERE replay_id = @r", ("r", replayId));
                await CountRefusalAsync(conn, tx, playerId, scoreId, claim.Score, reason, ct);
                break;
            // The status stays pending and only the reason changes. The check is kept with waiting
            // set, which ClaimAsync skips until RequeueAsync clears it for that build.
            case CheckOutcome.Unverifiable:
                await ExecAsync(conn, tx, "UPDATE scores SET reason = @why WHERE id = @s", ("s", scoreId), ("why", reason));
                await ExecAsync(conn, tx, "UPDATE replay_checks SET waiting = true, claimed_until = NULL WHERE replay_id = @r", ("r", replayId));
                log.LogInformation("Score {ScoreId} of player {Player} stays pending: {Reason}", scoreId, playerId, reason);
                break;
            default:
                // The wait doubles with each attempt: 10 << 1 is 20 seconds after the first, 10 <<
                // 2 is 40 after the second. The lease is cleared so that not_before alone decides
                // when the check is due.
                await ExecAsync(conn, tx, "UPDATE replay_checks SET claimed_until = NULL, not_before = now() + @wait WHERE replay_id = @r",
                    ("r", replayId), ("wait", TimeSpan.FromSeconds(10 << attempts)));
                log.LogWarning("The check of score {ScoreId} failed ({Reason}); it is tried again", scoreId, reason);
                break;
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Checks left waiting for a runner of one of <paramref name="builds"/> (just found) go back in the queue.</summary>
    public async Task RequeueAsync(List<string> builds, CancellationToken ct)
    {
        if (builds.Count == 0) return;
        // Setting attempts to 0 gives the check its full number of tries again. Checks parked
        // after repeated failures come back this way too.
        await using var cmd = db.CreateCommand("UPDATE replay_checks SET waiting = false, attempts = 0, not_before = now() WHERE waiting AND build = ANY(@b)");
        cmd.Parameters.AddWithValue("b", builds.ToArray());
        if (await cmd.ExecuteNonQueryAsync(ct) > 0) Queued.Release();
    }

    /// <summary>A score just proven counts on its boards: all time, the week it was reported in, its daily race's date.</summary>
    private async Task CountOnBoardsAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long scoreId, CancellationToken ct)
    {
        // Read back from the row because the claim doesn't carry reported_at, which the database
        // set. A score reported late in one week and checked in the next thus counts for the week
        // it was reported in.
        long player, score;
        DateTimeOffset at;
        DateOnly? day;
        await using (var cmd = new NpgsqlCommand("SELECT player_id, score, reported_at, daily_race FROM scores WHERE id = @s", conn, tx))
        {
            cmd.Parameters.AddWithValue("s", scoreId);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return;
            (player, score, at, day) = (r.GetInt64(0), r.GetInt64(1), r.GetFieldValue<DateTimeOffset>(2), r.IsDBNull(3) ? null : r.GetFieldValue<DateOnly>(3));
        }
        await boards.CountAsync(conn, tx, player, scoreId, score, at, day, ct);
    }

    /// <summary>
    /// Runs its statement without a cancellation token, so a shutdown doesn't break it off midway;
    /// the caller's commit decides whether it lasts.
    /// </summary>
    private static async Task ExecAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        await cmd.ExecuteNonQueryAsync(CancellationToken.None);
    }
}
