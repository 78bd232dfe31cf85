using Pounce.Host.Services;

namespace Pounce.Game.Tests.Flow;

/// <summary>A service that answers from memory: its boards, and the player's climbs as the client last saw them.</summary>
internal sealed class FakeWorld : IWorldLeaderboard
{
    public List<LeaderboardEntry> Entries { get; } = new();
    public bool Offline { get; set; }
    public IReadOnlyList<WorldSubmission> Submissions { get; set; } = [];
    public void Submit(string board, long score, Action? done = null) => done?.Invoke();
    public bool SubmitClimb(IReadOnlyList<(string Board, long Score)> scores, TimeSpan wait, bool assisted = false) => true;
    /// <summary>The boards do not answer (a slow service).</summary>
    public bool Holding { get; set; }
    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count) => Holding
        ? new TaskCompletionSource<IReadOnlyList<LeaderboardEntry>>().Task
        : Task.FromResult<IReadOnlyList<LeaderboardEntry>>(Entries.Where(e => e.Board == board).Take(count).ToList());
    /// <summary>What the service hands out for any climb (null: it has none).</summary>
    public byte[]? Replay { get; set; }
    public int Fetched;
    public Task<byte[]?> ReplayAsync(string climbId)
    {
        Interlocked.Increment(ref Fetched);
        return Task.FromResult(Replay);
    }
    public void Flush(TimeSpan wait) { }
}
