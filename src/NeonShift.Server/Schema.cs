using Npgsql;

namespace NeonShift.Server;

/// <summary>
/// The database's tables, as numbered migrations. Every server process runs them at start; an advisory lock
/// keeps two processes starting at once from applying the same step twice, and each step is one transaction.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// Taking and releasing the lock both use this value. Processes exclude each other only while
    /// they share it, so changing it would let servers with the old and the new number migrate at
    /// once.
    /// </summary>
    private const long MigrationLock = 0x4E656F6E5368; // any fixed number that only this server uses

    private static readonly string[] Migrations =
    {
        // 1: players, their device tokens (only hashes are kept), link codes, achievements, scores, saved games.
        """
        CREATE TABLE players (
            id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            name        text NOT NULL,
            created_at  timestamptz NOT NULL DEFAULT now()
        );
        CREATE TABLE device_tokens (
            id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id   bigint NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            token_hash  bytea NOT NULL UNIQUE,
            device_name text NOT NULL,
            created_at  timestamptz NOT NULL DEFAULT now(),
            last_seen   timestamptz NOT NULL DEFAULT now(),
            revoked_at  timestamptz
        );
        CREATE INDEX device_tokens_player ON device_tokens(player_id);
        CREATE TABLE link_codes (
            code_hash   bytea PRIMARY KEY,
            player_id   bigint NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            expires_at  timestamptz NOT NULL,
            used_at     timestamptz
        );
        CREATE TABLE achievements (
            player_id   bigint NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            achievement text NOT NULL,
            steps       integer NOT NULL DEFAULT 0,
            total_steps integer NOT NULL DEFAULT 0,
            unlocked_at timestamptz,
            updated_at  timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (player_id, achievement)
        );
        CREATE TABLE scores (
            id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id   bigint NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            score       bigint NOT NULL,
            reported_at timestamptz NOT NULL DEFAULT now()
        );
        CREATE INDEX scores_player ON scores(player_id, score DESC);
        CREATE TABLE best_scores (
            player_id   bigint PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            score       bigint NOT NULL,
            achieved_at timestamptz NOT NULL
        );
        CREATE INDEX best_scores_rank ON best_scores(score DESC, achieved_at, player_id);
        CREATE TABLE saved_games (
            player_id   bigint NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            name        text NOT NULL,
            version     bigint NOT NULL,
            based_on    bigint NOT NULL,
            description text NOT NULL,
            data        bytea NOT NULL,
            sha256      bytea NOT NULL,
            device_id   bigint,
            modified_at timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (player_id, name, version)
        );
        CREATE TABLE done_requests (
            player_id   bigint NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            request_id  uuid NOT NULL,
            answer      text NOT NULL,
            done_at     timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (player_id, request_id)
        );
        """,
        // 2: a request id counts once per operation, not across them; the ids done before keep '' (any operation).
        """
        ALTER TABLE done_requests ADD COLUMN operation text NOT NULL DEFAULT '';
        ALTER TABLE done_requests DROP CONSTRAINT done_requests_pkey;
        ALTER TABLE done_requests ADD PRIMARY KEY (player_id, request_id, operation);
        """,
        // 3: scores proven by their races' replays. The board (best_scores) now holds each player's best
        // verified score; the scores reported before are kept, unproven.
        """
        ALTER TABLE players ADD COLUMN refused_claims integer NOT NULL DEFAULT 0;
        ALTER TABLE scores
            ADD COLUMN status text NOT NULL DEFAULT 'pending' CHECK (status IN ('pending', 'verified', 'refused')),
            ADD COLUMN reason text,
            ADD COLUMN seed integer,
            ADD COLUMN checked_at timestamptz;
        UPDATE scores SET reason = 'reported without a replay';
        CREATE INDEX scores_race ON scores(seed, score) WHERE seed IS NOT NULL;
        CREATE TABLE replays (
            id           uuid PRIMARY KEY,
            score_id     bigint NOT NULL UNIQUE REFERENCES scores(id) ON DELETE CASCADE,
            player_id    bigint NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            game_version text NOT NULL,
            build        text NOT NULL,
            platform     text NOT NULL,
            data         bytea NOT NULL,
            created_at   timestamptz NOT NULL DEFAULT now()
        );
        CREATE TABLE replay_checks (
            replay_id     uuid PRIMARY KEY REFERENCES replays(id) ON DELETE CASCADE,
            build         text NOT NULL,
            waiting       boolean NOT NULL DEFAULT false,
            attempts      integer NOT NULL DEFAULT 0,
            not_before    timestamptz NOT NULL DEFAULT now(),
            claimed_until timestamptz
        );
        CREATE INDEX replay_checks_due ON replay_checks(not_before) WHERE NOT waiting;
        DELETE FROM best_scores;
        ALTER TABLE best_scores ADD COLUMN score_id bigint REFERENCES scores(id) ON DELETE CASCADE;
        """,
        // 4: boards by period with bucket counts for the rank (see BoardsSchema), instead of best_scores.
        BoardsSchema.Migration,
        // 5: a sign-up or a link retried after its answer was lost is found by its request id; a device token
        // records its first use, so only a token nobody has used yet is replaced for the retry.
        """
        ALTER TABLE device_tokens ADD COLUMN used_at timestamptz;
        UPDATE device_tokens SET used_at = last_seen;
        CREATE INDEX done_requests_sign_up ON done_requests(request_id) WHERE operation IN ('register', 'link');
        CREATE INDEX replays_age ON replays(created_at, id);
        """,
    };

    /// <summary>Brings the database up to the newest step; returns the version it is at.</summary>
    public static async Task<int> MigrateAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        // The advisory lock belongs to the database session, so locking, migrating and unlocking
        // must share this connection.
        await using var conn = await db.OpenConnectionAsync(ct);
        await using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", conn))
        {
            await using var lk = new NpgsqlCommand("SELECT pg_advisory_lock(@k)", conn);
            lk.Parameters.AddWithValue("k", MigrationLock);
            // Waits while another process holds the lock, within the command's timeout. The table
            // is created only afterwards, because CREATE TABLE IF NOT EXISTS can still collide
            // when two sessions run it together.
            await lk.ExecuteNonQueryAsync(ct);
            await create.ExecuteNonQueryAsync(ct);
        }
        try
        {
            int version = 0;
            // Read under the lock, so a process that had to wait sees the steps the other one
            // recorded. An empty table gives 0.
            await using (var read = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", conn))
                version = Convert.ToInt32(await read.ExecuteScalarAsync(ct));
            // The version is both the number of steps applied and the index of the next one. An
            // empty database runs index 0, records 1 and stops, as there is one step; a database
            // already at 1 skips the loop.
            for (; version < Migrations.Length; version++)
            {
                // The step and its record commit together. If either fails both are rolled back,
                // so the next start tries this step again while earlier ones stay applied.
                await using var tx = await conn.BeginTransactionAsync(ct);
                await using (var step = new NpgsqlCommand(Migrations[version], conn, tx)) await step.ExecuteNonQueryAsync(ct);
                await using (var mark = new NpgsqlCommand("INSERT INTO schema_version VALUES (@v)", conn, tx))
                {
                    mark.Parameters.AddWithValue("v", version + 1);
                    await mark.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
            }
            return version;
        }
        finally
        {
            // Released by hand, since disposing a pooled connection need not end the session that
            // holds the lock.
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", conn);
            unlock.Parameters.AddWithValue("k", MigrationLock);
            // Ignores the caller's token, because a cancelled migration must still give up the
            // lock.
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }
}
