using System.Globalization;
using NeonShift.Server.Contracts;
using Npgsql;
using NpgsqlTypes;

namespace NeonShift.Server;

/// <summary>The signed-in caller of a request: the player and the device token it came with.</summary>
internal readonly record struct Caller(long PlayerId, long DeviceId);

/// <summary>
/// Everything the server keeps, in PostgreSQL. Each change is one transaction; nothing is held in the process,
/// so any number of server processes can serve one database.
/// </summary>
internal sealed class Store(NpgsqlDataSource db)
{
    /// <summary>How many versions of each saved game are kept (the newest included).</summary>
    public const int KeptVersions = 5;
    public static readonly TimeSpan LinkCodeLifetime = TimeSpan.FromMinutes(5);

    public async Task<bool> HealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var cmd = db.CreateCommand("SELECT 1");
            return Equals(await cmd.ExecuteScalarAsync(ct), 1);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException) { return false; }
    }

    /// <summary>How long a sign-up or a link may be sent again for the answer it lost.</summary>
    public static readonly TimeSpan RetryWindow = TimeSpan.FromMinutes(10);
    private const string RegisterOperation = "register", LinkOperation = "link";

    /// <summary>A new player with its first device; sent again with its request id, the same player and device (null: answered before, see <see cref="RetryAsync"/>).</summary>
    public async Task<SessionAnswer?> RegisterAsync(string name, string deviceName, Guid? requestId, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        if (requestId is { } id && await RetryAsync(conn, tx, RegisterOperation, id, ct) is var (seen, again) && seen)
        {
            await tx.CommitAsync(ct);
            return again;
        }
        long playerId;
        await using (var cmd = new NpgsqlCommand("INSERT INTO players(name) VALUES (@n) RETURNING id", conn, tx))
        {
            cmd.Parameters.AddWithValue("n", name);
            playerId = (long)(await cmd.ExecuteScalarAsync(ct))!;
        }
        var (deviceId, token) = await NewTokenAsync(conn, tx, playerId, deviceName, ct);
        if (requestId is { } done) await RecordAsync(conn, tx, RegisterOperation, done, playerId, deviceId, ct);
        await tx.CommitAsync(ct);
        return new SessionAnswer(playerId, name, deviceId, token);
    }

    /// <summary>
    /// A sign-up or link sent again (<paramref name="id"/> seen before): the device its first sending made gets a
    /// new token in place of the one whose answer was lost, so the answer is the same player and device and the
    /// lost token is void. Nothing is given when that device has used its token already (the first answer did
    /// arrive) or the id is older than <see cref="RetryWindow"/>: Seen with a null answer. One sending of an id
    /// at a time: a retry that overtakes the first waits for it.
    /// </summary>
    private static async Task<(bool Seen, SessionAnswer? Again)> RetryAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string operation, Guid id, CancellationToken ct)
    {
        await using (var lk = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended(@o || @r::text, 0))", conn, tx))
        {
            lk.Parameters.AddWithValue("o", operation);
            lk.Parameters.AddWithValue("r", id);
            await lk.ExecuteNonQueryAsync(ct);
        }
        long device;
        await using (var cmd = new NpgsqlCommand(
            "SELECT answer, done_at > now() - @w FROM done_requests WHERE request_id = @r AND operation = @o", conn, tx))
        {
            cmd.Parameters.AddWithValue("r", id);
            cmd.Parameters.AddWithValue("o", operation);
            cmd.Parameters.AddWithValue("w", RetryWindow);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return (false, null);
            if (!r.GetBoolean(1) || !long.TryParse(r.GetString(0), NumberStyles.None, CultureInfo.InvariantCulture, out device)) return (true, null);
        }
        var token = Secrets.NewToken();
        await using (var cmd = new NpgsqlCommand("""
            UPDATE device_tokens d SET token_hash = @h FROM players p
            WHERE d.id = @d AND d.used_at IS NULL AND d.revoked_at IS NULL AND p.id = d.player_id
            RETURNING d.player_id, p.name
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("h", Secrets.Hash(token));
            cmd.Parameters.AddWithValue("d", device);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return (true, null);
            return (true, new SessionAnswer(r.GetInt64(0), r.GetString(1), device, token));
        }
    }

    private static async Task RecordAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string operation, Guid id, long playerId, long deviceId, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO done_requests(player_id, request_id, operation, answer) VALUES (@p, @r, @o, @a)", conn, tx);
        cmd.Parameters.AddWithValue("p", playerId);
        cmd.Parameters.AddWithValue("r", id);
        cmd.Parameters.AddWithValue("o", operation);
        cmd.Parameters.AddWithValue("a", deviceId.ToString(CultureInfo.InvariantCulture));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<(long, string)> NewTokenAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, string deviceName, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO device_tokens(player_id, token_hash, device_name) VALUES (@p, @h, @d) RETURNING id", conn, tx);
        cmd.Parameters.AddWithValue("p", playerId);
        cmd.Parameters.AddWithValue("h", Secrets.Hash(token));
        cmd.Parameters.AddWithValue("d", deviceName);
        return ((long)(await cmd.ExecuteScalarAsync(ct))!, token);
    }

    /// <summary>The caller behind a token, or null for an unknown or revoked one.</summary>
    public async Task<Caller?> AuthenticateAsync(string token, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand(
            "SELECT id, player_id, used_at IS NULL OR last_seen < now() - interval '1 minute' FROM device_tokens WHERE token_hash = @h AND revoked_at IS NULL");
        cmd.Parameters.AddWithValue("h", Secrets.Hash(token));
        Caller caller;
        bool stale;
        // The reader's scope ends before the update: the pool hands its connection (and the reader object it
        // reuses) to other requests, so a second dispose later would close someone else's reader.
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            caller = new Caller(r.GetInt64(1), r.GetInt64(0));
            stale = r.GetBoolean(2);
        }
        if (stale)
        {
            // The first use is kept: from then on a sign-up sent again can't replace this token.
            await using var touch = db.CreateCommand("UPDATE device_tokens SET last_seen = now(), used_at = coalesce(used_at, now()) WHERE id = @i");
            touch.Parameters.AddWithValue("i", caller.DeviceId);
            await touch.ExecuteNonQueryAsync(ct);
        }
        return caller;
    }

    public async Task<PlayerAnswer> PlayerAsync(Caller c, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT name FROM players WHERE id = @p");
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        return new PlayerAnswer(c.PlayerId, (string)(await cmd.ExecuteScalarAsync(ct))!, c.DeviceId);
    }

    // ---- achievements ----

    public async Task<AchievementAnswer> UnlockAsync(Caller c, AchievementEntry a, Guid requestId, CancellationToken ct) =>
        await ChangeAchievementAsync(c, a, "unlock", requestId, """
            INSERT INTO achievements AS a (player_id, achievement, steps, total_steps, unlocked_at)
            VALUES (@p, @a, 0, 0, now())
            ON CONFLICT (player_id, achievement) DO UPDATE
              SET unlocked_at = coalesce(a.unlocked_at, now()), steps = 0, total_steps = 0, updated_at = now()
            """, 0, ct);

    /// <summary>Adds steps up to the catalogue's total (never beyond it), unlocking at the total.</summary>
    public async Task<AchievementAnswer> IncrementAsync(Caller c, AchievementEntry a, Guid requestId, int steps, CancellationToken ct) =>
        await ChangeAchievementAsync(c, a, "increment", requestId, """
            INSERT INTO achievements AS a (player_id, achievement, steps, total_steps, unlocked_at)
            VALUES (@p, @a, least(@s, @t), @t, CASE WHEN @s >= @t THEN now() END)
            ON CONFLICT (player_id, achievement) DO UPDATE
              SET total_steps = @t,
                  steps = least(@t, a.steps + @s),
                  unlocked_at = coalesce(a.unlocked_at, CASE WHEN a.steps + @s >= @t THEN now() END),
                  updated_at = now()
            """, steps, ct);

    private async Task<AchievementAnswer> ChangeAchievementAsync(Caller c, AchievementEntry a, string operation, Guid requestId, string sql, int steps, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        bool fresh = await FirstTimeAsync(conn, tx, c, $"{operation} {a.Id}", requestId, ct);
        if (fresh)
        {
            await using var cmd = new NpgsqlCommand(sql, conn, tx);
            cmd.Parameters.AddWithValue("p", c.PlayerId);
            cmd.Parameters.AddWithValue("a", a.Id);
            cmd.Parameters.AddWithValue("s", steps);
            cmd.Parameters.AddWithValue("t", a.TotalSteps);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        var answer = await ReadAchievementAsync(conn, tx, c, a.Id, ct) ?? new AchievementAnswer(a.Id, 0, a.TotalSteps, false, null, false);
        await tx.CommitAsync(ct);
        return answer with { AlreadyDone = !fresh };
    }

    /// <summary>
    /// Marks a request as done; false when it was done before (a resend from the client's outbox). An id counts
    /// for its own operation only ("score", "unlock ID", "increment ID"); ids kept from before operations were
    /// recorded ('') count for any.
    /// </summary>
    internal static async Task<bool> FirstTimeAsync(NpgsqlConnection conn, NpgsqlTransaction tx, Caller c, string operation, Guid requestId, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO done_requests(player_id, request_id, operation, answer)
            SELECT @p, @r, @o, '' WHERE NOT EXISTS (SELECT 1 FROM done_requests WHERE player_id = @p AND request_id = @r AND operation = '')
            ON CONFLICT DO NOTHING
            """, conn, tx);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        cmd.Parameters.AddWithValue("r", requestId);
        cmd.Parameters.AddWithValue("o", operation);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    private static async Task<AchievementAnswer?> ReadAchievementAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, Caller c, string id, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(
            "SELECT steps, total_steps, unlocked_at FROM achievements WHERE player_id = @p AND achievement = @a", conn, tx);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        cmd.Parameters.AddWithValue("a", id);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        DateTimeOffset? at = r.IsDBNull(2) ? null : r.GetFieldValue<DateTimeOffset>(2);
        return new AchievementAnswer(id, r.GetInt32(0), r.GetInt32(1), at != null, at, false);
    }

    public async Task<AchievementList> AchievementsAsync(Caller c, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand(
            "SELECT achievement, steps, total_steps, unlocked_at FROM achievements WHERE player_id = @p ORDER BY achievement");
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        var list = new List<AchievementAnswer>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            // Rows written before the server knew the catalogue may name made-up ids or a client's own total.
            if (GamesCatalogue.Find(r.GetString(0)) is not { } a) continue;
            DateTimeOffset? at = r.IsDBNull(3) ? null : r.GetFieldValue<DateTimeOffset>(3);
            list.Add(new AchievementAnswer(a.Id, Math.Min(r.GetInt32(1), a.TotalSteps), a.TotalSteps, at != null, at, false));
        }
        return new AchievementList(list);
    }

    // The scores and the leaderboard are in ProvenScores.

    // ---- saved games ----

    public async Task<SaveList> SavesAsync(Caller c, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            SELECT DISTINCT ON (name) name, version, description, modified_at, length(data)
            FROM saved_games WHERE player_id = @p ORDER BY name, version DESC
            """);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        var list = new List<SaveInfo>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(ReadInfo(r));
        return new SaveList(list);
    }

    private static SaveInfo ReadInfo(NpgsqlDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetFieldValue<DateTimeOffset>(3), r.GetInt32(4));

    /// <summary>A kept version of a saved game (the newest when <paramref name="version"/> is null), or null when there is none.</summary>
    public async Task<SaveData?> ReadSaveAsync(Caller c, string name, long? version, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            SELECT name, version, description, modified_at, length(data), data, sha256 = sha256(data)
            FROM saved_games WHERE player_id = @p AND name = @n AND (@v::bigint IS NULL OR version = @v)
            ORDER BY version DESC LIMIT 1
            """);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        cmd.Parameters.AddWithValue("n", name);
        cmd.Parameters.Add(new NpgsqlParameter("v", NpgsqlDbType.Bigint) { Value = (object?)version ?? DBNull.Value });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        if (!r.GetBoolean(6)) throw new InvalidDataException($"saved game {name} v{r.GetInt64(1)} does not match its checksum");
        return new SaveData(ReadInfo(r), r.GetFieldValue<byte[]>(5));
    }

    /// <summary>
    /// A commit is always a new version: the newest commit wins, and the versions before it stay (the last
    /// <see cref="KeptVersions"/>), so a device that commits over another's copy never destroys it.
    /// </summary>
    public async Task<CommitAnswer> CommitAsync(Caller c, string name, CommitRequest req, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var lk = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", conn, tx))
        {
            lk.Parameters.AddWithValue("k", $"save:{c.PlayerId}:{name}");
            await lk.ExecuteNonQueryAsync(ct);
        }
        long latest;
        await using (var cmd = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM saved_games WHERE player_id = @p AND name = @n", conn, tx))
        {
            cmd.Parameters.AddWithValue("p", c.PlayerId);
            cmd.Parameters.AddWithValue("n", name);
            latest = (long)(await cmd.ExecuteScalarAsync(ct))!;
        }
        SaveInfo info;
        await using (var cmd = new NpgsqlCommand("""
            INSERT INTO saved_games(player_id, name, version, based_on, description, data, sha256, device_id)
            VALUES (@p, @n, @v, @b, @d, @data, sha256(@data), @dev)
            RETURNING name, version, description, modified_at, length(data)
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("p", c.PlayerId);
            cmd.Parameters.AddWithValue("n", name);
            cmd.Parameters.AddWithValue("v", latest + 1);
            cmd.Parameters.AddWithValue("b", req.BasedOn);
            cmd.Parameters.AddWithValue("d", req.Description);
            cmd.Parameters.Add(new NpgsqlParameter("data", NpgsqlDbType.Bytea) { Value = req.Data });
            cmd.Parameters.AddWithValue("dev", c.DeviceId);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            info = ReadInfo(r);
        }
        await using (var cmd = new NpgsqlCommand("DELETE FROM saved_games WHERE player_id = @p AND name = @n AND version <= @v", conn, tx))
        {
            cmd.Parameters.AddWithValue("p", c.PlayerId);
            cmd.Parameters.AddWithValue("n", name);
            cmd.Parameters.AddWithValue("v", latest + 1 - KeptVersions);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return new CommitAnswer(info, req.BasedOn == latest, latest);
    }

    public async Task<bool> DeleteSaveAsync(Caller c, string name, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("DELETE FROM saved_games WHERE player_id = @p AND name = @n");
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        cmd.Parameters.AddWithValue("n", name);
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    // ---- devices ----

    public async Task<LinkCodeAnswer> NewLinkCodeAsync(Caller c, CancellationToken ct)
    {
        var code = Secrets.NewCode();
        var expires = DateTimeOffset.UtcNow + LinkCodeLifetime;
        await using var cmd = db.CreateCommand("INSERT INTO link_codes(code_hash, player_id, expires_at) VALUES (@h, @p, @e)");
        cmd.Parameters.AddWithValue("h", Secrets.Hash(code));
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        cmd.Parameters.AddWithValue("e", expires);
        await cmd.ExecuteNonQueryAsync(ct);
        return new LinkCodeAnswer(code, expires);
    }

    /// <summary>Uses a link code once: a new token for the code's player, or null for an unknown, used or expired code.</summary>
    /// <summary>A device linked by a code (Seen false, null for a wrong code); sent again with its request id, the device it linked (Seen).</summary>
    public async Task<(bool Seen, SessionAnswer? Session)> LinkAsync(string code, string deviceName, Guid? requestId, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        if (requestId is { } id && await RetryAsync(conn, tx, LinkOperation, id, ct) is var (seen, again) && seen)
        {
            await tx.CommitAsync(ct);
            return (true, again);
        }
        long playerId;
        await using (var cmd = new NpgsqlCommand("""
            UPDATE link_codes SET used_at = now() WHERE code_hash = @h AND used_at IS NULL AND expires_at > now()
            RETURNING player_id
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("h", Secrets.Hash(Secrets.NormaliseCode(code)));
            if (await cmd.ExecuteScalarAsync(ct) is not long p) return (false, null);
            playerId = p;
        }
        var (deviceId, token) = await NewTokenAsync(conn, tx, playerId, deviceName, ct);
        string name;
        await using (var cmd = new NpgsqlCommand("SELECT name FROM players WHERE id = @p", conn, tx))
        {
            cmd.Parameters.AddWithValue("p", playerId);
            name = (string)(await cmd.ExecuteScalarAsync(ct))!;
        }
        if (requestId is { } done) await RecordAsync(conn, tx, LinkOperation, done, playerId, deviceId, ct);
        await tx.CommitAsync(ct);
        return (false, new SessionAnswer(playerId, name, deviceId, token));
    }

    public async Task<DeviceList> DevicesAsync(Caller c, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand(
            "SELECT id, device_name, created_at, last_seen, revoked_at IS NOT NULL FROM device_tokens WHERE player_id = @p ORDER BY id");
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        var list = new List<DeviceInfo>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new DeviceInfo(r.GetInt64(0), r.GetString(1), r.GetFieldValue<DateTimeOffset>(2), r.GetFieldValue<DateTimeOffset>(3),
                r.GetInt64(0) == c.DeviceId, r.GetBoolean(4)));
        return new DeviceList(list);
    }

    /// <summary>Revokes one of the caller's own device tokens; false when the player has no such device.</summary>
    public async Task<bool> RevokeAsync(Caller c, long deviceId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand(
            "UPDATE device_tokens SET revoked_at = coalesce(revoked_at, now()) WHERE id = @i AND player_id = @p");
        cmd.Parameters.AddWithValue("i", deviceId);
        cmd.Parameters.AddWithValue("p", c.PlayerId);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }
}
