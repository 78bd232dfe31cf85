using Npgsql;

namespace Pounce.Server.Tests;

/// <summary>Straight to a test's database, to look at what the service wrote or to set up what it finds.</summary>
internal static class Database
{
    public static async Task<T> Scalar<T>(string connection, string sql, params (string Name, object Value)[] parameters)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return (T)(await command.ExecuteScalarAsync())!;
    }

    public static async Task Execute(string connection, string sql, params (string Name, object Value)[] parameters)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync();
    }
}
