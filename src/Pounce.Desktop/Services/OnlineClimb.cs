namespace Pounce.Desktop.Services;

/// <summary>
/// A finished climb in the outbox: what the game knew at the win (seconds, jumps, assisted), the
/// key that makes every send of it the same climb, the file the recorder keeps the climb's replay
/// under (named at the win), and, once that file is written, the copy sent
/// and the time and jumps claimed from it; then the service's climb id and what it made of it.
/// </summary>
internal sealed record OnlineClimb(string Key, DateTimeOffset Finished, long Seconds, long Jumps, bool Assisted)
{
    public string? Source { get; init; }
    public string? Replay { get; init; }
    public int? TimeMs { get; init; }
    public int? ClaimedJumps { get; init; }
    public string? Service { get; init; }
    public string? Climb { get; init; }
    public string State { get; init; } = Pounce.Host.Services.WorldSubmission.Waiting;
    public string? Reason { get; init; }
    public int Tries { get; init; }
}
