using System.Globalization;
using Pounce.Game.Flow;
using Pounce.Game.Services;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>`pounce scores`: the ten best of each leaderboard, the player's own best marked, and the replay of each row kept (for `pounce replay`).</summary>
internal static class ScoresTool
{
    public const int Shown = 10;

    /// <summary>How long the tool waits for the database; it answers well within this unless something holds it.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(30);

    public static int Print(string dataFolder, string player, TextWriter output, TextWriter error)
    {
        var file = Path.Combine(dataFolder, SqliteLeaderboard.FileName);
        // Only "nothing there" is "no scores yet": a folder or a FIFO in its place is refused, and said so, below.
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            output.WriteLine($"no scores yet ({file} does not exist)");
            return Cli.ExitOk;
        }
        using var log = new Log { WriteToConsole = false };
        log.Written += (level, message) => { if (level != LogLevel.Info) error.WriteLine($"pounce: {message}"); };
        using var leaderboard = new SqliteLeaderboard(dataFolder, log, () => player);
        var jumps = leaderboard.TopAsync(ScoreManager.LeastJumps, Shown);
        var times = leaderboard.TopAsync(ScoreManager.FastestTime, Shown);
        if (!Task.WaitAll([jumps, times], AnswerWait))
        {
            error.WriteLine($"pounce: the leaderboard {file} did not answer within {AnswerWait.TotalSeconds:0} s (another program may hold it)");
            return Cli.ExitFailure;
        }
        Write(output, "Fewest jumps", jumps.Result, player, s => s.ToString(CultureInfo.InvariantCulture));
        output.WriteLine();
        Write(output, "Fastest time", times.Result, player, FormatSeconds);
        return leaderboard.CannotBeUsed ? Cli.ExitFailure : Cli.ExitOk;
    }

    /// <summary>The name the player's scores are kept under.</summary>
    public static string PlayerName(string dataFolder)
    {
        using var quiet = new Log { WriteToConsole = false };
        var kept = Settings.DesktopSettings.Load(dataFolder, quiet).PlayerName;
        return kept.Length > 0 ? kept : PlatformServices.DefaultPlayerName();
    }

    /// <summary>
    /// 3725 gives 01:02:05. Hours do not wrap into days, so 360000 gives 100:00:00; a negative
    /// value is shown raw, as in "-5 s".
    /// </summary>
    internal static string FormatSeconds(long seconds) =>
        seconds < 0 ? seconds.ToString(CultureInfo.InvariantCulture) + " s"
        : $"{seconds / 3600:00}:{seconds / 60 % 60:00}:{seconds % 60:00}";

    private static void Write(TextWriter output, string heading, IReadOnlyList<LeaderboardEntry> top, string player, Func<long, string> score)
    {
        output.WriteLine(heading);
        if (top.Count == 0)
        {
            output.WriteLine("  (no scores yet)");
            return;
        }
        var ownMarked = false;
        for (var i = 0; i < top.Count; i++)
        {
            var e = top[i];
            // The list is best first, so the first row under the player's name is their best.
            var own = !ownMarked && e.Player == player;
            ownMarked |= own;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(own ? "*" : " ")}{i + 1,3}. {score(e.Score),10}  {e.Date.UtcDateTime:yyyy-MM-dd}  {e.Player}{(e.Assisted ? "  (assisted)" : "")}{(e.Replay is { } replay ? "  replay: " + replay : "")}"));
        }
    }
}
