using System.Data;
using System.Security.Cryptography;
using Npgsql;

namespace Pounce.Server.Climbs;

/// <summary>
/// The submitted climbs and the verification queue, one table: a climb is queued, then taken by
/// one verifier (verifying, under a lease it renews), then ranked or rejected. Verifiers in any
/// number of processes take climbs with FOR UPDATE SKIP LOCKED, so no two take the same one;
/// a lease that runs out (its process died) lets another take the climb again.
/// </summary>
internal sealed class ClimbStore(NpgsqlDataSource db)
{
    private const string ViewColumns = "id, player_id, state, reason, claimed_ms, claimed_jumps, time_ms, jumps, assisted, submitted_at, verified_at";

    /// <summary>Queues a climb; a second submission with the same key gives back the first, and Conflict when its replay differs.</summary>
    public async Task<(ClimbView View, bool New, bool Conflict)> Submit(Guid player, string key, byte[] replay, ReplayFacts facts, int claimedMs, int claimedJumps, CancellationToken stop)
    {
        var sha = SHA256.HashData(replay);
        await using (var insert = db.CreateCommand(
            "INSERT INTO climbs (id, player_id, idempotency_key, replay, replay_sha256, game_version, content_hash, frames, claimed_ms, claimed_jumps) " +
            "VALUES (@id, @player, @key, @replay, @sha, @version, @content, @frames, @ms, @jumps) " +
            $"ON CONFLICT (player_id, idempotency_key) DO NOTHING RETURNING {ViewColumns}"))
        {
            insert.Parameters.AddWithValue("id", Guid.CreateVersion7());
            insert.Parameters.AddWithValue("player", player);
            insert.Parameters.AddWithValue("key", key);
            insert.Parameters.AddWithValue("replay", replay);
            insert.Parameters.AddWithValue("sha", sha);
            insert.Parameters.AddWithValue("version", facts.GameVersion);
            insert.Parameters.AddWithValue("content", facts.ContentHash);
            insert.Parameters.AddWithValue("frames", facts.Frames);
            insert.Parameters.AddWithValue("ms", claimedMs);
            insert.Parameters.AddWithValue("jumps", claimedJumps);
            await using var reader = await insert.ExecuteReaderAsync(stop);
            if (await reader.ReadAsync(stop)) return (ReadView(reader), true, false);
        }
        await using var earlier = db.CreateCommand($"SELECT {ViewColumns}, replay_sha256 FROM climbs WHERE player_id = @player AND idempotency_key = @key");
        earlier.Parameters.AddWithValue("player", player);
        earlier.Parameters.AddWithValue("key", key);
        await using (var reader = await earlier.ExecuteReaderAsync(stop))
        {
            if (!await reader.ReadAsync(stop)) throw new InvalidOperationException("a climb vanished between its insert and its read");
            var view = ReadView(reader);
            var same = CryptographicOperations.FixedTimeEquals(reader.GetFieldValue<byte[]>(11), sha)
                && view.ClaimedTimeMs == claimedMs && view.ClaimedJumps == claimedJumps;
            return (view, false, !same);
        }
    }

    public async Task<ClimbView?> Get(Guid id, CancellationToken stop)
    {
        await using var command = db.CreateCommand($"SELECT {ViewColumns} FROM climbs WHERE id = @id");
        command.Parameters.AddWithValue("id", id);
        await using var reader = await command.ExecuteReaderAsync(stop);
        return await reader.ReadAsync(stop) ? ReadView(reader) : null;
    }

    /// <summary>The replay of a ranked climb (only those are listed), or null.</summary>
    public async Task<byte[]?> RankedReplay(Guid id, CancellationToken stop)
    {
        await using var command = db.CreateCommand("SELECT replay FROM climbs WHERE id = @id AND state = 'ranked'");
        command.Parameters.AddWithValue("id", id);
        return await command.ExecuteScalarAsync(stop) as byte[];
    }

    /// <summary>Takes the oldest climb waiting (or one whose verifier's lease ran out) for this verifier, or null when none waits.</summary>
    public async Task<QueuedClimb?> Take(TimeSpan lease, CancellationToken stop)
    {
        await using var connection = await db.OpenConnectionAsync(stop);
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, stop);
        Guid id;
        await using (var pick = new NpgsqlCommand(
            "SELECT id FROM climbs WHERE state = 'queued' OR (state = 'verifying' AND lease_until < now()) " +
            "ORDER BY submitted_at, id LIMIT 1 FOR UPDATE SKIP LOCKED", connection, tx))
        {
            if (await pick.ExecuteScalarAsync(stop) is not Guid found)
            {
                await tx.RollbackAsync(stop);
                return null;
            }
            id = found;
        }
        var token = Guid.NewGuid();
        QueuedClimb taken;
        await using (var take = new NpgsqlCommand(
            "UPDATE climbs SET state = 'verifying', lease_token = @token, lease_until = now() + @lease, attempts = attempts + 1 " +
            "WHERE id = @id RETURNING replay, frames, claimed_ms, claimed_jumps, attempts", connection, tx))
        {
            take.Parameters.AddWithValue("token", token);
            take.Parameters.AddWithValue("lease", lease);
            take.Parameters.AddWithValue("id", id);
            await using var reader = await take.ExecuteReaderAsync(stop);
            await reader.ReadAsync(stop);
            taken = new QueuedClimb(id, token, reader.GetFieldValue<byte[]>(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4));
        }
        await tx.CommitAsync(stop);
        return taken;
    }

    /// <summary>Renews the lease; false when the climb is no longer this verifier's.</summary>
    public async Task<bool> Heartbeat(QueuedClimb climb, TimeSpan lease, CancellationToken stop)
    {
        await using var command = db.CreateCommand("UPDATE climbs SET lease_until = now() + @lease WHERE id = @id AND lease_token = @token AND state = 'verifying'");
        command.Parameters.AddWithValue("lease", lease);
        command.Parameters.AddWithValue("id", climb.Id);
        command.Parameters.AddWithValue("token", climb.LeaseToken);
        return await command.ExecuteNonQueryAsync(stop) == 1;
    }

    /// <summary>Writes the verdict, only while the lease is still this verifier's (so a climb is never decided twice).</summary>
    public async Task<bool> Finish(QueuedClimb climb, ClimbVerdict verdict, string instance, CancellationToken stop)
    {
        await using var command = db.CreateCommand(
            "UPDATE climbs SET state = @state, reason = @reason, time_ms = @time, jumps = @jumps, assisted = @assisted, " +
            "verified_by = @instance, verified_at = now(), verifications = verifications + 1, lease_token = NULL, lease_until = NULL " +
            "WHERE id = @id AND lease_token = @token AND state = 'verifying'");
        command.Parameters.AddWithValue("state", verdict.Ranked ? "ranked" : "rejected");
        command.Parameters.AddWithValue("reason", (object?)verdict.Reason ?? DBNull.Value);
        command.Parameters.AddWithValue("time", (object?)verdict.TimeMs ?? DBNull.Value);
        command.Parameters.AddWithValue("jumps", (object?)verdict.Jumps ?? DBNull.Value);
        command.Parameters.AddWithValue("assisted", (object?)verdict.Assisted ?? DBNull.Value);
        command.Parameters.AddWithValue("instance", instance);
        command.Parameters.AddWithValue("id", climb.Id);
        command.Parameters.AddWithValue("token", climb.LeaseToken);
        return await command.ExecuteNonQueryAsync(stop) == 1;
    }

    /// <summary>Puts the climb back in the queue after its worker failed (not a verdict on the climb).</summary>
    public async Task Release(QueuedClimb climb, CancellationToken stop)
    {
        await using var command = db.CreateCommand("UPDATE climbs SET state = 'queued', lease_token = NULL, lease_until = NULL WHERE id = @id AND lease_token = @token AND state = 'verifying'");
        command.Parameters.AddWithValue("id", climb.Id);
        command.Parameters.AddWithValue("token", climb.LeaseToken);
        await command.ExecuteNonQueryAsync(stop);
    }

    public async Task<long> QueueDepth(CancellationToken stop)
    {
        await using var command = db.CreateCommand("SELECT count(*) FROM climbs WHERE state IN ('queued', 'verifying')");
        return (long)(await command.ExecuteScalarAsync(stop))!;
    }

    private static ClimbView ReadView(NpgsqlDataReader r) => new(
        r.GetGuid(0), r.GetGuid(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt32(4), r.GetInt32(5),
        r.IsDBNull(6) ? null : r.GetInt32(6), r.IsDBNull(7) ? null : r.GetInt32(7), r.IsDBNull(8) ? null : r.GetBoolean(8),
        r.GetDateTime(9), r.IsDBNull(10) ? null : r.GetDateTime(10));
}
