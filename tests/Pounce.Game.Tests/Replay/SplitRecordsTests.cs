/*
 * Checks how the splits of won climbs become records: clock texts turn into milliseconds,
 * differences into signed texts, and climbs into a best run plus a best time for each stretch
 * between two zones. The in-memory tests feed several climbs to one SplitRecords, so each
 * assertion depends on the climbs before it. The file tests write into a folder of their own, load
 * it, and compare both the records and the log lines collected meanwhile. The two sources stay
 * apart on disk: the best run is read from a replay, the stretches from a segments file.
 */
using Pounce.Game.Replay;
using Pounce.Host.Platform;

namespace Pounce.Game.Tests.Replay;

public sealed class SplitRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and no files carry over from one to the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pounce-splits-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToConsole = false };
    private readonly List<string> lines = new();

    public SplitRecordsTests()
    {
        Directory.CreateDirectory(folder);
        // Each written line is collected, which lets a test check not just what was said but how
        // often, or that nothing was said.
        log.Written += (_, line) => lines.Add(line);
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The time in seconds and the last clock are given separately and must be kept in step by
    /// hand: 30f goes with "30.00". The jump counts are fixed fillers that no assertion here looks
    /// at.
    /// </summary>
    private static ClimbResult Climb(float time, params (string Zone, string Clock)[] splits) =>
        new() { Finished = true, Time = time, Jumps = 30, Splits = splits.Select(s => new Split(s.Zone, s.Clock, 3)).ToArray() };

    /// <summary>
    /// Fields count from the right as seconds, minutes, hours and days, so "01:01:01:01.50" is
    /// 86,400,000 + 3,600,000 + 60,000 + 1,500 = 90,061,500. A fraction of one to three digits is
    /// required, and "5.3" means 300 ms, not 3. A fifth field is refused, while days may pass two
    /// digits: 100 days no longer fit an int, hence the long.
    /// </summary>
    [Theory]
    [InlineData("00.00", 0L)]
    [InlineData("07.32", 7_320L)]
    [InlineData("01:07.32", 67_320L)]
    [InlineData("01:02:05.04", 3_725_040L)]
    [InlineData("01:01:01:01.50", 90_061_500L)]
    [InlineData("100:00:00:00.00", 8_640_000_000L)]
    [InlineData("01:07.325", 67_325L)] // the clock to thousandths
    [InlineData("5.3", 5_300L)]
    [InlineData("", null)]
    [InlineData("12", null)]
    [InlineData("12.", null)]
    [InlineData("12.3456", null)]
    [InlineData("1a.00", null)]
    [InlineData(":12.00", null)]
    [InlineData("1:01:01:01:01.00", null)]
    [InlineData("Summit", null)]
    public void A_clock_text_reads_as_its_milliseconds_and_anything_else_as_none(string clock, long? ms) =>
        Assert.Equal(ms, SplitRecords.Milliseconds(clock));

    /// <summary>
    /// Digits past the hundredth are dropped towards zero, and the sign is chosen after that: -9 ms
    /// leaves 0 hundredths and shows no minus. Minutes appear from 60,000 ms on and do not roll
    /// over into hours, so -3,600,000 ms reads "-60:00.00".
    /// </summary>
    [Theory]
    [InlineData(-450L, "-0.45")]
    [InlineData(1_230L, "+1.23")]
    [InlineData(1_239L, "+1.23")] // cut, as the clock cuts
    [InlineData(0L, "0.00")]
    [InlineData(-9L, "0.00")] // under a hundredth is level
    [InlineData(59_990L, "+59.99")]
    [InlineData(60_000L, "+1:00.00")]
    [InlineData(62_500L, "+1:02.50")]
    [InlineData(-3_600_000L, "-60:00.00")]
    public void A_difference_shows_its_sign_and_hundredths(long ms, string shown) =>
        Assert.Equal(shown, SplitRecords.DifferenceText(ms));

    [Fact]
    public void A_faster_climb_becomes_the_best_and_every_won_climb_can_better_single_stretches()
    {
        var records = new SplitRecords();
        Assert.False(records.HasBest);
        Assert.True(records.ClimbWon(Climb(30f, ("A", "10.00"), ("B", "20.00"), ("Summit", "30.00"))));
        Assert.Equal(20_000L, records.BestSplitAt("B"));

        // Slower overall, but quicker from A to B: the best stays, the stretch is bettered.
        Assert.True(records.ClimbWon(Climb(40f, ("A", "15.00"), ("B", "21.00"), ("Summit", "40.00"))));
        Assert.Equal(20_000L, records.BestSplitAt("B"));
        // 21.00 - 15.00 = 6 s beats the first climb's 10 s, although this climb reached both
        // banners later.
        Assert.Equal(6_000L, records.BestSegment("A", "B"));
        Assert.Equal(10_000L, records.BestSegment("", "A"));
        // The sum takes the best of each stretch from either climb: 10 + 6 + 10 = 26 s, less than
        // the 30 s of the best climb itself.
        Assert.Equal(10_000L + 6_000 + 10_000, records.SumOfBest(records.Best!.Splits));

        // A climb that skipped B's banner times A to the summit: no record for either short stretch.
        Assert.True(records.ClimbWon(Climb(25f, ("A", "09.00"), ("Summit", "25.00"))));
        // Stretches are keyed by the pair of zones passed one after the other, so 25 - 9 = 16 s is
        // filed under A to Summit and leaves B to Summit at 10 s.
        Assert.Equal(16_000L, records.BestSegment("A", "Summit"));
        Assert.Equal(10_000L, records.BestSegment("B", "Summit"));
        Assert.Equal(25_000L, records.BestSplitAt("Summit")); // the new best by time
        // Split times belong to the current best climb alone. That climb has no B, so the 20 s of
        // the former best are gone, not kept as a fallback.
        Assert.Null(records.BestSplitAt("B"));
        Assert.Equal(9_000L + 16_000, records.SumOfBest(records.Best!.Splits));

        Assert.False(records.ClimbWon(Climb(50f, ("A", "20.00"), ("Summit", "50.00")))); // nothing bettered
        // Its 1 s and 0.5 s would beat each record so far; only the unset Finished keeps them out.
        Assert.False(records.ClimbWon(new ClimbResult { Time = 1f, Splits = [new Split("A", "00.50", 1)] })); // not finished
        // A has a best time but no climb went from A to C, and one unknown stretch makes the whole
        // sum null rather than a partial figure.
        Assert.Null(records.SumOfBest([new Split("A", "09.00", 1), new Split("C", "12.00", 1)]));
        Assert.Null(records.SumOfBest([])); // no zone reached is no sum
    }

    [Fact]
    public void The_best_segments_are_kept_in_their_file_and_read_back_the_same()
    {
        var records = new SplitRecords();
        // Splits hold times since the start, so the stretches read back below are differences:
        // 7.31 - 1.53 = 5.78 s and 30.00 - 7.31 = 22.69 s.
        records.ClimbWon(Climb(30f, ("The Doorstep", "01.53"), ("The Dotted Line", "07.31"), ("Summit", "30.00")));
        Assert.True(records.SaveSegments(folder, log));

        var again = SplitRecords.Load(folder, log);
        Assert.Empty(lines);
        Assert.False(again.HasBest); // the best comes from its replay, not from this file
        Assert.Equal(1_530L, again.BestSegment("", "The Doorstep"));
        Assert.Equal(5_780L, again.BestSegment("The Doorstep", "The Dotted Line"));
        Assert.Equal(22_690L, again.BestSegment("The Dotted Line", "Summit"));
    }

    /// <summary>A replay file holding only a result, as the best climb's file ends with one.</summary>
    private void BestReplay(ClimbResult result)
    {
        // The pieces must follow in this order, file start, segment start, result, and the file
        // must bear the name that Load looks for.
        var file = new ByteBuffer(1024);
        file.Bytes(ReplayChunks.FileStart("v", "c", new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc)));
        ReplayChunks.SegmentStart(file, 1, 1, "en-US", "", 0, new LaunchFiles());
        ReplayChunks.ResultPiece(file, 0, result);
        File.WriteAllBytes(Path.Combine(folder, ReplayRecorder.BestTimeName), file.Span.ToArray());
    }

    [Fact]
    public void The_best_climb_is_read_from_its_replay_and_an_unfinished_one_is_no_best()
    {
        BestReplay(Climb(61.5f, ("The Doorstep", "01.53"), ("Summit", "01:01.50")));
        var records = SplitRecords.Load(folder, log);
        Assert.Equal(61_500L, records.BestSplitAt("Summit"));
        Assert.Equal(1_530L, records.BestSplitAt("The Doorstep"));

        // Overwrites the first replay. Its 20 s would be quicker than 61.5 s, so the missing best
        // is due to the climb not being finished.
        BestReplay(new ClimbResult { Time = 20f, Splits = [new Split("The Doorstep", "01.53", 1)] });
        Assert.False(SplitRecords.Load(folder, log).HasBest);
        Assert.Empty(lines);
    }

    [Fact]
    public void Best_segments_that_cannot_be_written_are_said_once_and_kept_in_memory()
    {
        var records = new SplitRecords();
        records.ClimbWon(Climb(30f, ("A", "10.00"), ("Summit", "30.00")));
        // A plain file where a folder is expected makes the write fail without relying on
        // permissions.
        var notAFolder = Path.Combine(folder, "file");
        File.WriteAllText(notAFolder, "in the way");

        Assert.False(records.SaveSegments(notAFolder, log));
        Assert.Contains("the best segments cannot be written", Assert.Single(lines));
        Assert.Equal(20_000L, records.BestSegment("A", "Summit"));
        Assert.Equal("in the way", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_damaged_best_and_a_damaged_segments_file_mean_no_record_said_in_one_line_and_left_as_they_are()
    {
        var best = Path.Combine(folder, ReplayRecorder.BestTimeName);
        var segments = Path.Combine(folder, SplitRecords.BestSegmentsName);
        File.WriteAllText(best, "not a replay");
        File.WriteAllText(segments, "\tThe Doorstep\t1530\nThe Doorstep\tThe Dotted Line\tquick\n");

        var records = SplitRecords.Load(folder, log);

        Assert.False(records.HasBest);
        Assert.Null(records.BestSegment("", "The Doorstep")); // a file half wrong is not half believed
        // Both files are damaged, yet there is one line to find, and it has to carry both
        // complaints.
        var line = Assert.Single(lines);
        Assert.Contains("is not a Pounce replay", line);
        Assert.Contains("line 2", line);
        Assert.Equal("not a replay", File.ReadAllText(best));
        Assert.StartsWith("\tThe Doorstep", File.ReadAllText(segments));
    }

    [Fact]
    public void No_files_at_all_is_no_record_and_nothing_said()
    {
        var records = SplitRecords.Load(Path.Combine(folder, "missing"), log);
        Assert.False(records.HasBest);
        Assert.Empty(lines);
    }
}
