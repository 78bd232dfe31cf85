using Npgsql;
using NpgsqlTypes;

namespace Pounce.Server.Events;

/// <summary>The analytics events players sent, one row each; an event sent again (same player and key) is kept once.</summary>
internal sealed class EventStore(NpgsqlDataSource db)
{
    /// <summary>Keeps the events; how many of them were new.</summary>
    public async Task<int> Add(Guid player, IReadOnlyList<AnalyticsEvent> events, CancellationToken stop)
    {
        await using var insert = db.CreateCommand(
            "INSERT INTO events (player_id, key, name, happened_at, parameters) " +
            "SELECT @player, e.key, e.name, e.happened_at, e.parameters::jsonb FROM unnest(@keys, @names, @times, @parameters) AS e(key, name, happened_at, parameters) " +
            "ON CONFLICT (player_id, key) DO NOTHING");
        insert.Parameters.AddWithValue("player", player);
        insert.Parameters.AddWithValue("keys", events.Select(e => e.Key).ToArray());
        insert.Parameters.AddWithValue("names", events.Select(e => e.Name).ToArray());
        insert.Parameters.Add(new NpgsqlParameter("times", NpgsqlDbType.Array | NpgsqlDbType.TimestampTz) { Value = events.Select(e => e.Time.ToUniversalTime()).ToArray() });
        insert.Parameters.AddWithValue("parameters", events.Select(e => e.Parameters).ToArray());
        return await insert.ExecuteNonQueryAsync(stop);
    }
}
