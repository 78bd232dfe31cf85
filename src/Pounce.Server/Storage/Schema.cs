/*
 * Creates and upgrades the database's tables at startup. Migrate opens one transaction, takes a
 * lock, reads the version reached, runs the missing steps and records each, then commits them
 * together. A step's version is its position in Steps counted from 1, so steps may only be added
 * at the end: inserting or removing one would shift the numbers that databases have already
 * recorded.
 */
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Pounce.Server.Storage;

/// <summary>
/// The database's tables, made and brought up to date by the service itself as it starts: each
/// step once, in order, its number kept in schema_version. Several processes starting together
/// take turns under an advisory lock, so a step never runs twice.
/// </summary>
internal static class Schema
{
    /// <summary>Any number of our own; the processes of this service agree on it.</summary>
    private const long MigrationLock = 0x506F756E6365;

    /// <summary>The steps, in order. A step once shipped is never changed: a change is a new step.</summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            id uuid PRIMARY KEY,
            name text NOT NULL,
            secret_hash bytea NOT NULL,
            registered_at timestamptz NOT NULL DEFAULT now()
        );
        CREATE TABLE climbs (
            id uuid PRIMARY KEY,
            player_id uuid NOT NULL REFERENCES players (id),
            idempotency_key text NOT NULL,
            replay bytea NOT NULL,
            replay_sha256 bytea NOT NULL,
            game_version text NOT NULL,
            content_hash text NOT NULL,
            frames integer NOT NULL,
            claimed_ms integer NOT NULL,
            claimed_jumps integer NOT NULL,
            state text NOT NULL DEFAULT 'queued' CHECK (state IN ('queued', 'verifying', 'ranked', 'rejected')),
            reason text,
            time_ms integer,
            jumps integer,
            assisted boolean,
            attempts integer NOT NULL DEFAULT 0,
            lease_token uuid,
            lease_until timestamptz,
            verifications integer NOT NULL DEFAULT 0,
            verified_by text,
            verified_at timestamptz,
            submitted_at timestamptz NOT NULL DEFAULT now(),
            UNIQUE (player_id, idempotency_key)
        );
        CREATE INDEX climbs_queue ON climbs (submitted_at, id) WHERE state IN ('queued', 'verifying');
        CREATE INDEX climbs_least_jumps ON climbs (jumps, time_ms) WHERE state = 'ranked';
        CREATE INDEX climbs_fastest_time ON climbs (time_ms, jumps) WHERE state = 'ranked';
        CREATE INDEX climbs_player ON climbs (player_id) WHERE state = 'ranked';
        """,
        """
        CREATE TABLE events (
            player_id uuid NOT NULL REFERENCES players (id),
            key text NOT NULL,
            name text NOT NULL,
            happened_at timestamptz NOT NULL,
            parameters jsonb NOT NULL,
            received_at timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (player_id, key)
        );
        CREATE INDEX events_by_name ON events (name, happened_at);
        """,
    ];

    /// <summary>
    /// The version a database has after Migrate, since each step adds one.
    /// </summary>
    public static int Latest => Steps.Length;

    public static async Task Migrate(NpgsqlDataSource db, ILogger log, CancellationToken stop)
    {
        await using var connection = await db.OpenConnectionAsync(stop);
        // One transaction covers the lock, the steps and their records. PostgreSQL rolls back
        // table changes too, so a failure leaves the database at its earlier version. It also
        // means a step cannot use a statement that refuses to run in a transaction, such as CREATE
        // INDEX CONCURRENTLY.
        await using var tx = await connection.BeginTransactionAsync(stop);
        // Waits while another process holds the lock, which PostgreSQL releases when that
        // transaction commits or rolls back. It must come before the version is read, or two
        // processes could read the same version and both run the next step.
        await using (var lockIt = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, tx))
        {
            lockIt.Parameters.AddWithValue("key", MigrationLock);
            await lockIt.ExecuteNonQueryAsync(stop);
        }
        await using (var table = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())", connection, tx))
            await table.ExecuteNonQueryAsync(stop);
        int current;
        // An empty table gives 0, which means no step has run. A process that waited for the lock
        // sees here what the other one committed.
        await using (var read = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", connection, tx))
            current = Convert.ToInt32(await read.ExecuteScalarAsync(stop));
        // Stops an older service from running on tables it does not know; the exception ends the
        // start before any request is served.
        if (current > Steps.Length)
            throw new InvalidOperationException($"the database's schema is at version {current}, newer than this service knows ({Steps.Length}): run the newer service");
        // The version reached is also the index of the next step: at version 1 of 2 only Steps[1]
        // runs and 2 is recorded, a new database runs both, and one at version 2 skips the loop.
        for (var step = current; step < Steps.Length; step++)
        {
            await using (var run = new NpgsqlCommand(Steps[step], connection, tx)) await run.ExecuteNonQueryAsync(stop);
            // Adds a row for each step rather than updating one, so the table keeps when each was
            // applied, and the version is the highest of them.
            await using var note = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES (@version)", connection, tx);
            note.Parameters.AddWithValue("version", step + 1);
            await note.ExecuteNonQueryAsync(stop);
            log.LogInformation("Database schema moved to version {Version}", step + 1);
        }
        // Nothing above is visible to other connections until this commit, which also frees the
        // lock for the next process.
        await tx.CommitAsync(stop);
    }
}
