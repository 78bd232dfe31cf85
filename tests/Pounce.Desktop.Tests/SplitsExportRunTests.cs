/*
 * Exports the best climb with the "splits export" command and compares the XML with the replay it
 * came from. The RecordedParRoute fixture supplies a data folder that already holds one recorded
 * climb, and the expected zones and times are read from its best-time replay, not written into the
 * test. A second test points the command at an empty data folder and expects a refusal with no
 * file left behind.
 */
using System.Globalization;
using System.Xml.Linq;
using Pounce.Game.Replay;

namespace Pounce.Desktop.Tests;

public class SplitsExportRunTests(RecordedParRoute par) : IClassFixture<RecordedParRoute>
{
    [Fact]
    public void The_best_climb_exports_as_a_split_file_with_one_segment_per_zone_its_times_and_best_segments()
    {
        var file = par.File("out/pb.lss");
        var (code, output, error) = PounceProcess.Run(["splits", "export", file, "--data-dir", par.Data]);
        Assert.True(code == 0, $"exit {code}: {error}");
        var best = ReplayData.Read(Path.Combine(par.Data, ReplayRecorder.Folder, ReplayRecorder.BestTimeName)).RecordedResult!;
        Assert.Contains($"wrote {best.Splits.Count} splits", output);
        var run = XDocument.Load(file).Root!;
        Assert.Equal("Run", run.Name.LocalName);
        // The elements the timer's own files have, in its version 1.7 form: an offset of zero, no past attempts listed.
        Assert.Equal("1.7.0", run.Attribute("version")!.Value);
        // ParseExact accepts just this shape, so an offset with a fraction of a second would
        // throw.
        Assert.Equal(TimeSpan.Zero, TimeSpan.ParseExact(run.Element("Offset")!.Value, @"hh\:mm\:ss", CultureInfo.InvariantCulture));
        Assert.NotNull(run.Element("AttemptHistory"));
        Assert.Equal("Pounce", run.Element("GameName")!.Value);
        Assert.Equal("Any%", run.Element("CategoryName")!.Value);
        Assert.Equal("1", run.Element("AttemptCount")!.Value); // the one climb of the route
        var segments = run.Element("Segments")!.Elements("Segment").ToList();
        // Comparing the whole sequences also proves that both have the same length, so the loop
        // below can use one index for segments and splits.
        Assert.Equal(best.Splits.Select(s => s.Zone), segments.Select(s => s.Element("Name")!.Value));

        // Times must carry exactly seven decimals, the full precision of a TimeSpan; fewer digits
        // would throw.
        TimeSpan Time(XElement? e) => TimeSpan.ParseExact(e!.Element("RealTime")!.Value, @"hh\:mm\:ss\.fffffff", CultureInfo.InvariantCulture);
        // Split times count from the start of the climb, best segments from the split before. With
        // splits at 10 s and 25 s, the best segments would be 10 s and 15 s, so the previous split
        // is carried along, starting from zero.
        var before = TimeSpan.Zero;
        for (var i = 0; i < segments.Count; i++)
        {
            Assert.NotNull(segments[i].Element("SegmentHistory"));
            var split = segments[i].Element("SplitTimes")!.Elements("SplitTime").Single(t => t.Attribute("name")!.Value == "Personal Best");
            var at = Time(split);
            // The cast drops any part of a millisecond, as the replay's clock is compared in whole
            // milliseconds.
            Assert.Equal(SplitRecords.Milliseconds(best.Splits[i].Clock), (long)at.TotalMilliseconds);
            // One climb: each zone's best stretch is the climb's own.
            Assert.Equal(at - before, Time(segments[i].Element("BestSegmentTime")));
            before = at;
        }
        Assert.Equal(best.ClockText, best.Splits[^1].Clock); // the last segment ends with the climb
    }

    [Fact]
    public void Without_a_best_climb_there_is_nothing_to_export_and_no_file_is_made()
    {
        var data = par.File("empty");
        Directory.CreateDirectory(data);
        var file = par.File("none.lss");
        var (code, _, error) = PounceProcess.Run(["splits", "export", file, "--data-dir", data]);
        Assert.Equal(1, code);
        Assert.Contains("no best climb is kept yet", error);
        Assert.False(File.Exists(file));
    }
}
