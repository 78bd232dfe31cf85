using System.Globalization;
using Pounce.Game.Services;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Game.Replay;

/// <summary>
/// Finds the replay of a climb on the local leaderboard. A won climb's replay is named by the
/// moment of the win (`climb-2027-01-02-134037.replay`, UTC) and its score is dated at the same
/// moment, so a row's replay is the one won within seconds of it whose result is the row's score.
/// </summary>
public sealed class ClimbReplays
{
    private const string Prefix = "climb-";
    private const string Stamp = "yyyy-MM-dd-HHmmss";

    /// <summary>How far the replay's name may be from its score's date: the file is named just after the score is written.</summary>
    private static readonly TimeSpan Before = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan After = TimeSpan.FromSeconds(15);

    private readonly List<(DateTime Won, string Path)> climbs = new();
    private readonly Dictionary<string, ClimbResult?> results = new(StringComparer.Ordinal);

    public ClimbReplays(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, ReplayRecorder.Folder);
        if (SafeFile.KindOf(folder) != FileKind.Folder) return;
        foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*.replay"))
        {
            var name = Path.GetFileNameWithoutExtension(path)[Prefix.Length..];
            // A second climb won in the same second is named with "-2" after the stamp.
            if (name.Length >= Stamp.Length
                && DateTime.TryParseExact(name[..Stamp.Length], Stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var won))
                climbs.Add((won, path));
        }
    }

    /// <summary>The file name of the row's replay, or null when none is kept.</summary>
    public string? For(LeaderboardEntry row) => PathFor(row) is { } path ? Path.GetFileName(path) : null;

    /// <summary>The row's replay file, or null when none is kept.</summary>
    public string? PathFor(LeaderboardEntry row)
    {
        var date = row.Date.UtcDateTime;
        foreach (var (won, path) in climbs)
        {
            if (won < date - Before || won > date + After) continue;
            if (!results.TryGetValue(path, out var result))
            {
                try { result = ReplayData.Read(path).RecordedResult; }
                catch (ReplayFileException) { result = null; } // a damaged replay is no row's
                results[path] = result;
            }
            if (result is not { Finished: true }) continue;
            var score = row.Board == ScoreManager.LeastJumps ? result.Jumps : (long)result.Time;
            if (score == row.Score) return path;
        }
        return null;
    }
}
