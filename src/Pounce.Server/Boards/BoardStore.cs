using Npgsql;

namespace Pounce.Server.Boards;

/// <summary>
/// The two boards, read from the ranked climbs: each player's best (by jumps then time for
/// "leastJumps", by time then jumps for "fastestTime"; the earlier verified first on a tie),
/// numbered. Assisted climbs are listed with the others and flagged.
/// </summary>
internal sealed class BoardStore(NpgsqlDataSource db)
{
    public const string LeastJumps = "leastJumps";
    public const string FastestTime = "fastestTime";

    /// <summary>The order of each board; the board's name only picks one of these texts.</summary>
    private static readonly Dictionary<string, string> Orders = new(StringComparer.Ordinal)
    {
        [LeastJumps] = "jumps, time_ms, verified_at, id",
        [FastestTime] = "time_ms, jumps, verified_at, id",
    };

    public static bool Known(string board) => Orders.ContainsKey(board);

    private static string Ranked(string board) =>
        $"WITH best AS (SELECT DISTINCT ON (player_id) id, player_id, time_ms, jumps, assisted, verified_at FROM climbs WHERE state = 'ranked' ORDER BY player_id, {Orders[board]}), " +
        $"ranked AS (SELECT row_number() OVER (ORDER BY {Orders[board]}) AS rank, best.* FROM best) " +
        "SELECT r.rank, r.player_id, p.name, r.time_ms, r.jumps, r.assisted, r.id, r.verified_at FROM ranked r JOIN players p ON p.id = r.player_id ";

    public async Task<List<BoardEntry>> Top(string board, int count, CancellationToken stop)
    {
        await using var command = db.CreateCommand(Ranked(board) + "WHERE r.rank <= @count ORDER BY r.rank");
        command.Parameters.AddWithValue("count", (long)count);
        return await Read(command, stop);
    }

    /// <summary>The page of <paramref name="count"/> entries with the player's best in the middle (empty when the player has none).</summary>
    public async Task<List<BoardEntry>> Around(string board, Guid player, int count, CancellationToken stop)
    {
        await using var command = db.CreateCommand(Ranked(board) +
            "WHERE r.rank BETWEEN (SELECT rank FROM ranked WHERE player_id = @player) - @before AND (SELECT rank FROM ranked WHERE player_id = @player) + @after ORDER BY r.rank");
        command.Parameters.AddWithValue("player", player);
        command.Parameters.AddWithValue("before", (long)((count - 1) / 2));
        command.Parameters.AddWithValue("after", (long)(count / 2));
        return await Read(command, stop);
    }

    public async Task<BoardEntry?> Best(string board, Guid player, CancellationToken stop)
    {
        await using var command = db.CreateCommand(Ranked(board) + "WHERE r.player_id = @player");
        command.Parameters.AddWithValue("player", player);
        var found = await Read(command, stop);
        return found.Count > 0 ? found[0] : null;
    }

    private static async Task<List<BoardEntry>> Read(NpgsqlCommand command, CancellationToken stop)
    {
        var entries = new List<BoardEntry>();
        await using var r = await command.ExecuteReaderAsync(stop);
        while (await r.ReadAsync(stop))
            entries.Add(new BoardEntry(r.GetInt64(0), r.GetGuid(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetBoolean(5), r.GetGuid(6), r.GetDateTime(7)));
        return entries;
    }
}
