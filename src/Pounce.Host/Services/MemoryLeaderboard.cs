/*
 * Submissions append rows to one list under its lock and reads copy from it under the same lock,
 * so every call has finished its work when it returns.
 */
namespace Pounce.Host.Services;

/// <summary>Scores kept in memory for the life of the host (tests, tools, runs without a database).</summary>
public sealed class MemoryLeaderboard : ILeaderboardClient
{
    private readonly List<LeaderboardEntry> entries = new();
    private readonly Func<DateTimeOffset> now;

    public MemoryLeaderboard(string player = "Player", Func<DateTimeOffset>? now = null)
    {
        Player = player;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string Player { get; set; }

    public IReadOnlyList<LeaderboardEntry> Entries
    {
        // A copy, so the caller can enumerate it while other threads add scores.
        get { lock (entries) return entries.ToArray(); }
    }

    public void Submit(string board, long score, Action? done = null)
    {
        lock (entries) entries.Add(new LeaderboardEntry(board, score, now(), Player));
        // Runs on the caller's thread once the lock is released, so a slow callback blocks no
        // other submission.
        done?.Invoke();
    }

    public bool SubmitClimb(IReadOnlyList<(string Board, long Score)> scores, TimeSpan wait, bool assisted = false)
    {
        lock (entries)
        {
            // Read once, so all rows of a climb share one date.
            var date = now();
            foreach (var (board, score) in scores) entries.Add(new LeaderboardEntry(board, score, date, Player, assisted));
        }
        return true;
    }

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count)
    {
        lock (entries)
        {
            // Ties go to the earlier date: scores 90 (Tuesday), 80, 90 (Monday) with count 2 give
            // 80, then Monday's 90.
            IReadOnlyList<LeaderboardEntry> top = entries.Where(e => e.Board == board).OrderBy(e => e.Score).ThenBy(e => e.Date).Take(count).ToArray();
            return Task.FromResult(top);
        }
    }

    public void Flush(TimeSpan wait) { }
}
