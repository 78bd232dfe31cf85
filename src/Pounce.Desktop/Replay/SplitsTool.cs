/*
 * Turns the replay kept as the best climb into a split timer's XML file. Export reads the recorded
 * result, merges its segments into the records loaded from the same folder, has Lss build the
 * whole document in memory, and only then replaces the target, so a climb that cannot be read
 * leaves an existing target untouched. The failures it expects become a line on the error writer
 * and Cli.ExitFailure, and success prints one line on the output writer. Attempts and TimeText
 * supply the attempt count and the time format.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Pounce.Game.Replay;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Replay;

/// <summary>
/// `pounce splits export FILE`: the best climb's zone splits as a speedrun timer's split file
/// (its XML `.lss`), so a runner's timer starts out with the game's own personal best, best
/// segments and attempt count. The times are the game's clock, which leaves out pauses and the menu.
/// </summary>
internal static class SplitsTool
{
    public const string GameName = "Pounce";
    public const string CategoryName = "Any%";

    public static int Export(string dataFolder, string file, TextWriter output, TextWriter error)
    {
        var replays = Path.Combine(dataFolder, ReplayRecorder.Folder);
        var bestFile = Path.Combine(replays, ReplayRecorder.BestTimeName);
        if (SafeFile.KindOf(bestFile) == FileKind.Missing)
        {
            error.WriteLine($"pounce: no best climb is kept yet ({bestFile} is missing): win a climb first");
            return Cli.ExitFailure;
        }
        ClimbResult? best;
        try { best = ReplayData.Read(bestFile).RecordedResult; }
        catch (ReplayFileException e)
        {
            error.WriteLine($"pounce: the best climb cannot be read: {e.Message}");
            return Cli.ExitFailure;
        }
        // The pattern fails on null too, so a replay that reads well but has no recorded result
        // ends here. Past this point best is not null and Lss has at least one split to write.
        if (best is not { Finished: true } || best.Splits.Count == 0)
        {
            error.WriteLine($"pounce: {bestFile} holds no finished climb with splits");
            return Cli.ExitFailure;
        }
        using var log = new Log { WriteToConsole = false };
        // Subscribed before Load, so what loading the records logs reaches the error writer, and
        // the output writer carries only the success line.
        log.Written += (_, line) => error.WriteLine($"pounce: {line}");
        var records = SplitRecords.Load(replays, log);
        // The best climb's own segments are records too, whatever the file of them says.
        records.ClimbWon(best);

        var text = Lss(best, records, Attempts(replays));
        try
        {
            // A bare name such as run.lss has no folder part until it is resolved against the
            // current directory. An empty name throws ArgumentException here, which the catch
            // below reports like a disk error.
            var full = Path.GetFullPath(file);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            SafeFile.Replace(full, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LinkRefusedException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"pounce: cannot write {file}: {SafeFile.Describe(e, file)}");
            return Cli.ExitFailure;
        }
        output.WriteLine($"wrote {best.Splits.Count.ToString(CultureInfo.InvariantCulture)} splits of the best climb ({best.ClockText}) to {file}");
        return Cli.ExitOk;
    }

    /// <summary>The climbs tried: every climb leaves one replay (won, unfinished or under way); the bests are copies.</summary>
    internal static int Attempts(string replays)
    {
        // EnumerateFiles would throw on a missing folder; Lss raises this 0 to 1.
        if (SafeFile.KindOf(replays) != FileKind.Folder) return 0;
        return Directory.EnumerateFiles(replays, "*.replay").Count(path =>
        {
            // Five climbs plus the two bests make seven .replay files and count as 5.
            var name = Path.GetFileName(path);
            return name != ReplayRecorder.BestTimeName && name != ReplayRecorder.BestJumpsName;
        });
    }

    /// <summary>
    /// Touches no disk. The records must already include this climb, as Export sees to, or a best
    /// segment could be missing or slower than the climb's own.
    /// </summary>
    internal static byte[] Lss(ClimbResult best, SplitRecords records, int attempts)
    {
        var c = CultureInfo.InvariantCulture;
        var bytes = new MemoryStream();
        // UTF8Encoding(false) leaves out the byte order mark.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        // The writer buffers, so it has to be disposed before ToArray reads the stream, or the end
        // of the document could be lost.
        using (var xml = XmlWriter.Create(bytes, settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("Run");
            xml.WriteAttributeString("version", "1.7.0");
            xml.WriteElementString("GameIcon", "");
            xml.WriteElementString("GameName", GameName);
            xml.WriteElementString("CategoryName", CategoryName);
            xml.WriteElementString("Offset", "00:00:00");
            // A finished climb is at least one attempt, even if only its best copy is left in the
            // folder.
            xml.WriteElementString("AttemptCount", Math.Max(attempts, 1).ToString(c));
            xml.WriteElementString("AttemptHistory", "");
            xml.WriteStartElement("Segments");
            // The zone of the split before, because best segments are looked up by pair: with
            // splits A, B, C the second lookup is A to B and the third B to C.
            var from = "";
            foreach (var split in best.Splits)
            {
                xml.WriteStartElement("Segment");
                xml.WriteElementString("Name", split.Zone);
                xml.WriteElementString("Icon", "");
                xml.WriteStartElement("SplitTimes");
                xml.WriteStartElement("SplitTime");
                xml.WriteAttributeString("name", "Personal Best");
                // A clock that gives no milliseconds leaves the time out, but the segment is still
                // written, so the zones keep their order.
                if (SplitRecords.Milliseconds(split.Clock) is { } at) xml.WriteElementString("RealTime", TimeText(at));
                xml.WriteEndElement();
                xml.WriteEndElement();
                xml.WriteStartElement("BestSegmentTime");
                if (records.BestSegment(from, split.Zone) is { } segment) xml.WriteElementString("RealTime", TimeText(segment));
                xml.WriteEndElement();
                xml.WriteElementString("SegmentHistory", "");
                xml.WriteEndElement();
                from = split.Zone;
            }
            xml.WriteEndElement();
            xml.WriteElementString("AutoSplitterSettings", "");
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        return bytes.ToArray();
    }

    /// <summary>Milliseconds as the split file writes a time: hh:mm:ss.fffffff (days ahead of the hours past a day).</summary>
    internal static string TimeText(long milliseconds) =>
        TimeSpan.FromMilliseconds(milliseconds).ToString(milliseconds >= 86_400_000 ? @"d\.hh\:mm\:ss\.fffffff" : @"hh\:mm\:ss\.fffffff", CultureInfo.InvariantCulture);
}
