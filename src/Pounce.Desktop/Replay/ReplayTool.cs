using System.Globalization;
using Pounce.Game.Replay;

namespace Pounce.Desktop.Replay;

/// <summary>
/// `pounce replay FILE --headless`: plays every launch of a replay again without a window, as
/// fast as it goes, and prints the result (finished or not, time, jumps, height, splits) and
/// whether every checkpoint and every noted result came out as recorded.
/// </summary>
internal static class ReplayTool
{
    /// <summary>The replay played as recorded.</summary>
    public const int ExitSame = Cli.ExitOk;

    /// <summary>The replay went its own way: a checkpoint or a result differs.</summary>
    public const int ExitDiffers = Cli.ExitFailure;

    /// <summary>The file is no replay this game can play (damaged, or of another version or content).</summary>
    public const int ExitUnplayable = Cli.ExitUsage;

    /// <summary>A file as given; a bare name that is no file here, the replay of that name in the data folder.</summary>
    public static string Resolve(string file, string dataFolder)
    {
        if (File.Exists(file) || file.Contains(Path.DirectorySeparatorChar) || file.Contains('/')) return file;
        var name = file.EndsWith(".replay", StringComparison.OrdinalIgnoreCase) ? file : file + ".replay";
        var kept = Path.Combine(dataFolder, ReplayRecorder.Folder, name);
        return File.Exists(kept) ? kept : file;
    }

    public static ReplayData? Open(string file, TextWriter error)
    {
        ReplayData data;
        try { data = ReplayData.Read(file); }
        catch (ReplayFileException e)
        {
            error.WriteLine($"pounce: {e.Message}");
            return null;
        }
        if (data.Mismatch(GameIdentity.Version, GameIdentity.ContentHash) is { } why)
        {
            error.WriteLine($"pounce: {file} would not replay the same in this game: {why}");
            return null;
        }
        return data;
    }

    /// <param name="json">Print the outcome as one JSON line (see <see cref="ReplayReport"/>) instead of the text.</param>
    public static int Headless(string file, TextWriter output, TextWriter error, bool json = false)
    {
        if (Open(file, error) is not { } data) return ExitUnplayable;
        var report = output;
        if (json) output = TextWriter.Null;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"replay: {file}");
        output.WriteLine($"recorded: {data.RecordedAt} by {data.GameVersion} (content {data.ContentHash})");
        if (data.CutShort != null) output.WriteLine($"note: {data.CutShort}");
        var mismatches = new List<string>();
        int checkpoints = 0, matched = 0, results = 0, resultsMatched = 0;
        ClimbResult? last = null;
        var assisted = false;
        foreach (var segment in data.Segments)
        {
            // The game refused these at the launch and ran on its defaults; the replay does the same without them.
            foreach (var note in segment.Files.NotKept) output.WriteLine($"note: launch {segment.Launch} found {note}, which the replay does not keep");
            ReplaySession session;
            try { session = ReplaySession.Start(segment, error); }
            catch (ReplayFileException e)
            {
                error.WriteLine($"pounce: {file}: {e.Message}");
                return ExitUnplayable;
            }
            using (session)
            {
                var player = session.Player;
                while (player.Step()) { }
                checkpoints += segment.CheckpointCount;
                matched += player.CheckpointsMatched;
                results += segment.Results.Count;
                resultsMatched += player.ResultsMatched;
                mismatches.AddRange(player.Mismatches);
                last = player.Probe.Result();
                assisted = Pounce.Game.Player.Assists.UsedThisClimb(session.Host);
                output.WriteLine(string.Create(c, $"launch {segment.Launch}: {segment.FrameCount} frames, {player.CheckpointsMatched} of {segment.CheckpointCount} checkpoints matched"));
            }
        }
        output.Write(last?.Describe() ?? "");
        var recorded = data.RecordedResult;
        var same = mismatches.Count == 0 && matched == checkpoints && resultsMatched == results;
        output.WriteLine(string.Create(c, $"checkpoints: {matched} of {checkpoints} matched"));
        output.WriteLine(same
            ? "replayed as recorded: every checkpoint matched and the result is the recorded one"
            : "not as recorded:");
        foreach (var m in mismatches) output.WriteLine("  " + m);
        if (recorded == null) output.WriteLine("note: the replay noted no result to compare with");
        if (json) ReplayReport.Write(report, last, assisted, checkpoints, matched, same, mismatches);
        return same ? ExitSame : ExitDiffers;
    }
}
