using Npgsql;

namespace Pounce.Server.Players;

/// <summary>Players in the database: registration and the check of the id and secret every later call carries.</summary>
internal sealed class PlayerStore(NpgsqlDataSource db)
{
    /// <summary>A hash no secret has, compared against when the id is unknown so that an unknown id takes as long as a wrong secret.</summary>
    private static readonly byte[] NoOne = new byte[32];

    public async Task<Guid> Register(string name, byte[] secret, CancellationToken stop)
    {
        var id = Guid.CreateVersion7();
        await using var command = db.CreateCommand("INSERT INTO players (id, name, secret_hash) VALUES (@id, @name, @hash)");
        command.Parameters.AddWithValue("id", id);
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("hash", PlayerSecret.Hash(secret));
        await command.ExecuteNonQueryAsync(stop);
        return id;
    }

    public async Task<bool> Authenticate(Guid id, byte[] secret, CancellationToken stop)
    {
        await using var command = db.CreateCommand("SELECT secret_hash FROM players WHERE id = @id");
        command.Parameters.AddWithValue("id", id);
        var stored = await command.ExecuteScalarAsync(stop) as byte[];
        return PlayerSecret.Matches(secret, stored ?? NoOne) && stored != null;
    }
}
