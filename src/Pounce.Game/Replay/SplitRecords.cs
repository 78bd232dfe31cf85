using System.Globalization;
using System.Text;
using Pounce.Host.Platform;

namespace Pounce.Game.Replay;

/// <summary>
/// What a climb is raced against: the splits of the best climb by time (from its replay), and the
/// best time of each segment (from one zone to the next) across every won climb, kept in
/// `replays/best-segments.txt`. Times are whole milliseconds of the run clock, read from the
/// clock's own text, so a split compares exactly as the win screen shows it.
/// </summary>
public sealed class SplitRecords
{
    public const string BestSegmentsName = "best-segments.txt";

    /// <summary>The biggest segments file read: a few hundred lines are thousands of climbs' worth.</summary>
    public const long MaxSegmentsBytes = 256 * 1024;

    private readonly Dictionary<string, long> bestSplits = new(StringComparer.Ordinal);

    // Keyed by the zone before and the zone reached: a climb that skips a zone's banner times a
    // longer stretch, which is no record for the short one.
    private readonly Dictionary<(string From, string To), long> bestSegments = new();

    /// <summary>The best climb by time, or null when none is kept (or it could not be read).</summary>
    public ClimbResult? Best { get; private set; }

    public bool HasBest => bestSplits.Count > 0;

    /// <summary>The clock at this zone in the best climb, or null.</summary>
    public long? BestSplitAt(string zone) => bestSplits.TryGetValue(zone, out var ms) ? ms : null;

    /// <summary>The best time from <paramref name="from"/> (empty: the start) to <paramref name="to"/>, or null.</summary>
    public long? BestSegment(string from, string to) => bestSegments.TryGetValue((from, to), out var ms) ? ms : null;

    /// <summary>
    /// Reads the best climb's result and the best segments. A missing file means no record; a
    /// damaged one means no record too, with one line in the log for everything that was wrong.
    /// </summary>
    public static SplitRecords Load(string replaysFolder, Log log)
    {
        var records = new SplitRecords();
        var problems = new List<string>(2);
        var best = Path.Combine(replaysFolder, ReplayRecorder.BestTimeName);
        if (SafeFile.KindOf(best) != FileKind.Missing)
        {
            try
            {
                var result = ReplayData.Read(best).RecordedResult;
                if (result is { Finished: true }) records.TakeBest(result);
            }
            catch (ReplayFileException e) { problems.Add(e.Message); }
        }
        var segments = Path.Combine(replaysFolder, BestSegmentsName);
        if (SafeFile.KindOf(segments) != FileKind.Missing)
        {
            try { records.ReadSegments(SafeFile.ReadAllText(segments, MaxSegmentsBytes), segments); }
            catch (FormatException e) { problems.Add(e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnreadableFileException or LinkRefusedException)
            {
                problems.Add($"cannot read {segments}: {SafeFile.Describe(e, segments)}");
            }
        }
        if (problems.Count > 0)
            log.Warning($"the splits are raced against no record ({string.Join("; ", problems)})");
        return records;
    }

    /// <summary>A won climb: it becomes the best when it beats it by time, and its segments update the best segments.</summary>
    /// <returns>whether a best segment changed (the file wants writing)</returns>
    public bool ClimbWon(ClimbResult climb)
    {
        if (!climb.Finished) return false;
        if (ReplayRecorder.IsBetter(climb, Best, byTime: true)) TakeBest(climb);
        var changed = false;
        var from = "";
        long before = 0;
        foreach (var split in climb.Splits)
        {
            if (Milliseconds(split.Clock) is not { } at) break;
            var segment = at - before;
            if (segment >= 0 && (!bestSegments.TryGetValue((from, split.Zone), out var kept) || segment < kept))
            {
                bestSegments[(from, split.Zone)] = segment;
                changed = true;
            }
            from = split.Zone;
            before = at;
        }
        return changed;
    }

    /// <summary>The sum of the best segments along these splits' zones, or null when one has none.</summary>
    public long? SumOfBest(IReadOnlyList<Split> splits)
    {
        long sum = 0;
        var from = "";
        foreach (var split in splits)
        {
            if (BestSegment(from, split.Zone) is not { } ms) return null;
            sum += ms;
            from = split.Zone;
        }
        return splits.Count > 0 ? sum : null;
    }

    /// <summary>Writes the best segments, all at once (a crash leaves the old file or the new one).</summary>
    public bool SaveSegments(string replaysFolder, Log log)
    {
        var path = Path.Combine(replaysFolder, BestSegmentsName);
        var text = new StringBuilder("# the best time of each stretch of the climb: from zone, to zone, milliseconds\n");
        foreach (var ((from, to), ms) in bestSegments.OrderBy(s => s.Key.From, StringComparer.Ordinal).ThenBy(s => s.Key.To, StringComparer.Ordinal))
            text.Append(from).Append('\t').Append(to).Append('\t').Append(ms.ToString(CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            Directory.CreateDirectory(replaysFolder);
            SafeFile.Replace(path, Encoding.UTF8.GetBytes(text.ToString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LinkRefusedException or ArgumentException or NotSupportedException)
        {
            log.Error($"the best segments cannot be written to {path} ({SafeFile.Describe(e, path)})");
            return false;
        }
    }

    private void TakeBest(ClimbResult best)
    {
        Best = best;
        bestSplits.Clear();
        foreach (var split in best.Splits)
            if (Milliseconds(split.Clock) is { } ms) bestSplits.TryAdd(split.Zone, ms);
    }

    private void ReadSegments(string text, string path)
    {
        var line = 0;
        var read = new Dictionary<(string, string), long>();
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.TrimEnd('\r');
            if (l.Length == 0 || l[0] == '#') continue;
            var parts = l.Split('\t');
            if (parts.Length != 3 || parts[1].Length == 0
                || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
                throw new FormatException($"{path}: line {line.ToString(CultureInfo.InvariantCulture)} is not 'from zone<tab>to zone<tab>milliseconds'");
            read[(parts[0], parts[1])] = ms;
        }
        foreach (var (key, ms) in read) bestSegments[key] = ms;
    }

    /// <summary>
    /// The run clock's text ("07.32", "01:07.32", "1:01:07.320", "2:01:01:07.32") as whole
    /// milliseconds, or null when it is no clock text.
    /// </summary>
    public static long? Milliseconds(ReadOnlySpan<char> clock)
    {
        var dot = clock.IndexOf('.');
        if (dot < 0) return null;
        var fraction = clock[(dot + 1)..];
        if (fraction.Length is < 1 or > 3) return null;
        long ms = 0;
        foreach (var c in fraction)
        {
            if (c is < '0' or > '9') return null;
            ms = ms * 10 + (c - '0');
        }
        for (var i = fraction.Length; i < 3; i++) ms *= 10;

        // Seconds, minutes, hours, days from the right.
        ReadOnlySpan<long> unit = [1000, 60_000, 3_600_000, 86_400_000];
        var whole = clock[..dot];
        for (var part = 0; ; part++)
        {
            if (part >= unit.Length) return null;
            var colon = whole.LastIndexOf(':');
            var digits = whole[(colon + 1)..];
            if (digits.Length == 0 || digits.Length > 9) return null;
            long value = 0;
            foreach (var c in digits)
            {
                if (c is < '0' or > '9') return null;
                value = value * 10 + (c - '0');
            }
            ms += value * unit[part];
            if (colon < 0) return ms;
            whole = whole[..colon];
        }
    }

    /// <summary>
    /// A difference to the best as the splits show it: "-0.45" ahead, "+1.23" behind, "+1:02.50"
    /// past a minute, "0.00" level. Returns its length (at most 24 characters).
    /// </summary>
    public static int FormatDifference(long milliseconds, Span<char> into)
    {
        var n = 0;
        var size = Math.Abs(milliseconds);
        // Shown to the hundredth, cut off as the clock cuts them.
        var hundredths = size / 10;
        if (hundredths > 0) into[n++] = milliseconds < 0 ? '-' : '+';
        var seconds = hundredths / 100;
        if (seconds >= 60)
        {
            n = Digits(into, n, seconds / 60, 1);
            into[n++] = ':';
            n = Digits(into, n, seconds % 60, 2);
        }
        else n = Digits(into, n, seconds, 1);
        into[n++] = '.';
        return Digits(into, n, hundredths % 100, 2);
    }

    /// <summary>A difference to the best as a string (the win screen).</summary>
    public static string DifferenceText(long milliseconds)
    {
        Span<char> text = stackalloc char[24];
        return new string(text[..FormatDifference(milliseconds, text)]);
    }

    private static int Digits(Span<char> into, int n, long value, int atLeast) => Flow.DigitWriter.Write(into, n, value, atLeast);
}
