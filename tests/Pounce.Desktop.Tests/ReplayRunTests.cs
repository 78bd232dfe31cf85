/*
 * Tests recording and replaying climbs end to end, mostly by launching the real program over
 * temporary data folders. RecordedParRoute plays the scripted par route to its win and keeps the
 * resulting replay, state dump and output for the tests to read. Tests that need an altered replay
 * write it under a new name, since the others rely on the recorded one staying as it was. Tests
 * that need a different climb make it in a folder of their own. AllMatched is the common check
 * that a replay ran as recorded.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Pounce.Game.Flow;
using Pounce.Game.Replay;
using Pounce.Game.Testing;

namespace Pounce.Desktop.Tests;

/// <summary>The par route's climb, recorded once by the real program, for the tests that play it again.</summary>
public sealed class RecordedParRoute : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// xUnit builds one fixture for each test class that asks for it, so the climb is recorded once
    /// a class and not once a test. A failed assertion here fails the tests of that class.
    /// </summary>
    public RecordedParRoute()
    {
        Data = temp.File("data");
        Dump = temp.File("state.json");
        var (code, output, error) = PounceProcess.Run(["--headless", "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", Data, "--dump", Dump]);
        Assert.True(code == 0, $"exit {code}: {error}");
        Output = output;
        // The name pattern passes over the best-time and best-jumps copies in the same folder;
        // exactly one won climb must remain.
        Replay = Assert.Single(Directory.GetFiles(Path.Combine(Data, ReplayRecorder.Folder), "climb-*.replay"));
    }

    public string Data { get; }

    public string Replay { get; }

    /// <summary>The game's objects as the launch ended, a second after the win.</summary>
    public string Dump { get; }

    /// <summary>What the climb's launch said.</summary>
    public string Output { get; }

    public string File(string name) => temp.File(name);

    public void Dispose() => temp.Dispose();
}

public class ReplayRunTests(RecordedParRoute par) : IClassFixture<RecordedParRoute>
{
    /// <summary>
    /// Wants the matched count equal to the total, as in "checkpoints: 12 of 12 matched". The total
    /// must also exceed 5, so a replay with hardly any checkpoints cannot pass for a faithful one.
    /// </summary>
    private static void AllMatched(string output)
    {
        var m = Regex.Match(output, @"checkpoints: (\d+) of (\d+) matched");
        Assert.True(m.Success, output);
        Assert.Equal(m.Groups[2].Value, m.Groups[1].Value);
        Assert.True(int.Parse(m.Groups[2].Value) > 5, output);
        Assert.Contains("replayed as recorded: every checkpoint matched and the result is the recorded one", output);
    }

    [Fact]
    public void The_par_routes_climb_is_kept_by_its_win_and_a_fresh_process_plays_it_again_to_the_same_result()
    {
        Assert.Matches(@"climb-\d{4}-\d\d-\d\d-\d{6}\.replay$", par.Replay);
        Assert.True(new FileInfo(par.Replay).Length < 64 * 1024);
        // The first climb won is the best by both counts; a bare name finds it in the data folder.
        var replays = Path.Combine(par.Data, ReplayRecorder.Folder);
        Assert.Equal(File.ReadAllBytes(par.Replay), File.ReadAllBytes(Path.Combine(replays, ReplayRecorder.BestTimeName)));
        Assert.Equal(File.ReadAllBytes(par.Replay), File.ReadAllBytes(Path.Combine(replays, ReplayRecorder.BestJumpsName)));
        // The climb and its two best copies make three, so no other file ending in .replay may be
        // left behind.
        Assert.Equal(3, Directory.GetFiles(replays, "*.replay").Length);
        Assert.True(File.Exists(Path.Combine(replays, SplitRecords.BestSegmentsName))); // and the won climb's stretches
        var (code, output, error) = PounceProcess.Run(["replay", "best-time", "--headless", "--data-dir", par.Data]);
        Assert.True(code == 0, $"exit {code}: {output}\n{error}");
        AllMatched(output);
        Assert.Contains("finished: yes\n", output);
        // The same climb as the game's own leaderboard holds.
        var scores = new StringWriter();
        // The scores command runs inside the test process, with a StringWriter catching its table.
        Assert.Equal(0, Cli.Run(["scores", "--data-dir", par.Data], scores, TextWriter.Null, TextReader.Null));
        var jumps = Regex.Match(output, @"jumps: (\d+)\n").Groups[1].Value;
        // The jump count comes from the replay's output and is looked up in the first row of the
        // scores. The word boundary keeps 12 from matching 123.
        Assert.Matches($@"\*  1\. +{jumps}\b", scores.ToString());
        Assert.Matches(@"splits:\n  The Doorstep  \d\d\.\d\d  \d+ jumps?\n", output);
        Assert.Matches(@"\n  Summit  (\d\d:)?\d\d\.\d\d  \d+ jumps?\n", output);

        // The height the win screen showed is the climb's, as played again.
        var menu = JsonDocument.Parse(File.ReadAllText(par.Dump)).RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("path").GetString() == "Menu Manager").GetProperty("components").GetProperty("MenuManager");
        // Formatted with at most two decimals and a point whatever the machine's culture, so 41.50
        // is looked for as "41.5".
        var shown = menu.GetProperty("maxHeight").GetDouble().ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"height: {shown}\n", output);
    }

    [Fact]
    public void A_climb_over_two_launches_is_one_replay_that_plays_both_again()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var route = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "par-route.jsonl")).Where(l => l.Length > 0)
            .Select(l => (Line: l, Frame: JsonDocument.Parse(l).RootElement.GetProperty("frame").GetInt32())).ToList();
        // Closed while the cat rests a few ledges up; the next launch clicks into the game and jumps on.
        const int quitAt = 1300;
        var rest = route.Where(r => r.Frame > quitAt).ToList();
        // Moves the rest of the route so that its first entry falls on frame 423, after the clicks
        // that enter the game. Were that entry at frame 1340, the shift would be -917 and an entry
        // at 1400 would move to 483.
        var shift = 423 - rest[0].Frame;
        // The frame number is replaced as text, which relies on the route writing "frame": with a
        // single space before the number.
        File.WriteAllText(temp.File("second.jsonl"), NewPlayerClicks.IntoTheGame
            + string.Join("\n", rest.Select(r => r.Line.Replace($"\"frame\": {r.Frame}", $"\"frame\": {r.Frame + shift}"))) + "\n");
        var first = PounceProcess.Run(["--headless", "--frames", quitAt.ToString(), "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", data]);
        Assert.True(first.Code == 0, first.Err);
        // As if the game had been killed writing one more piece: the next launch drops it before going on.
        using (var cut = File.Open(Path.Combine(data, ReplayRecorder.Folder, ReplayRecorder.CurrentName), FileMode.Append)) cut.Write([(byte)'F', 200, 1, 7, 7]);
        // Using the same data folder is what lets this launch continue the first one's climb.
        var second = PounceProcess.Run(["--headless", "--frames", "2000", "--input", temp.File("second.jsonl"), "--data-dir", data]);
        Assert.True(second.Code == 0, second.Err);
        Assert.Contains("goes on with launch 2", second.Out);

        // A single file shows that the second launch added to the current recording and did not
        // begin another.
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayRecorder.Folder)));
        Assert.EndsWith(ReplayRecorder.CurrentName, replay);
        var (code, output, error) = PounceProcess.Run(["replay", replay, "--headless"]);
        Assert.True(code == 0, $"exit {code}: {output}\n{error}");
        // The \1 repeats the captured count, so the launch's matched checkpoints must equal its
        // total.
        Assert.Matches(@"launch 1: 1300 frames, (\d+) of \1 checkpoints matched", output);
        Assert.Matches(@"launch 2: 2000 frames, (\d+) of \1 checkpoints matched", output);
        AllMatched(output);
        Assert.Contains("finished: no\n", output);
        // The five stray bytes appended between the launches must leave no trace in the finished
        // file.
        Assert.DoesNotContain("cut short", output);
        // The climb's splits are those of both launches: the first launch's zones come first.
        Assert.Matches(@"splits:\n  The Doorstep  \d\d\.\d\d  1 jump\n  The Dotted Line  ", output);
    }

    [Fact]
    public void A_climb_set_aside_by_resetting_the_run_ends_with_the_climb_as_it_stood_at_the_reset()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        // A few ledges up the par route, then the options' "Reset the run", confirmed.
        var route = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"))
            .Where(l => l.Length > 0 && !l.StartsWith("//") && JsonDocument.Parse(l).RootElement.GetProperty("frame").GetInt32() <= 1300);
        // The literal opens with an empty line because the joined route has no line break at its
        // end; without it the first click would share a line with the last route entry. The clicks
        // lie 30 to 60 frames apart, and the last leaves 120 frames before the launch ends.
        File.WriteAllText(temp.File("reset.jsonl"), string.Join("\n", route) + """

            {"frame": 1330, "click": "Menu Canvas/Settings Arrow"}
            {"frame": 1390, "click": "Menu Canvas/Settings Panel/Options Icon"}
            {"frame": 1450, "click": "Menu Canvas/Options Panel/Reset Run Button"}
            {"frame": 1480, "click": "Menu Canvas/Options Panel/Reset Confirm/Confirm Reset Button"}

            """);
        var run = PounceProcess.Run(["--headless", "--frames", "1600", "--input", temp.File("reset.jsonl"), "--data-dir", data]);
        Assert.True(run.Code == 0, run.Err);

        var aside = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayRecorder.Folder), "unfinished-*.replay"));
        var recorded = ReplayData.Read(aside).RecordedResult!;
        // A result taken after the reset would have lost its time and jumps, so these lower bounds
        // show that it was taken before.
        Assert.True(recorded.Time > 10 && recorded.Jumps > 5, $"{recorded.Time} s, {recorded.Jumps} jumps");
        Assert.Equal(["The Doorstep", "The Dotted Line"], recorded.Splits.Take(2).Select(z => z.Zone));
        var (code, output, error) = PounceProcess.Run(["replay", aside, "--headless"]);
        Assert.True(code == 0, $"exit {code}: {output}\n{error}");
        AllMatched(output);
        // The replay computes its own jumps, time and splits, which must agree with the result
        // stored in the file.
        Assert.Contains($"jumps: {recorded.Jumps}\n", output);
        Assert.Contains($"time: {recorded.ClockText} (", output);
        Assert.Contains("splits:\n  The Doorstep  ", output);
    }

    [Fact]
    public void A_damaged_replay_or_one_of_another_game_is_refused_in_one_line_and_left_as_it_is()
    {
        var damaged = par.File("damaged.replay");
        var bytes = File.ReadAllBytes(par.Replay);
        // Flips one bit in the middle of the file. Which part of a piece that hits depends on the
        // recording, so the message below may name either a bad checksum or a piece cut short.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(damaged, bytes);
        var (code, output, error) = PounceProcess.Run(["replay", damaged, "--headless"]);
        Assert.Equal(2, code);
        // Nothing on standard output and a single line of error: the replay is refused before any
        // of it is played.
        Assert.Equal("", output);
        Assert.Matches($@"^pounce: {Regex.Escape(damaged)}: piece \d+ \(at byte \d+\) is (damaged \(its checksum does not match\)|cut short[^\n]*)\n$", error);
        Assert.Equal(bytes, File.ReadAllBytes(damaged));

        var other = par.File("other.replay");
        // The content hash stays this game's own, so the version is the only ground for refusal.
        File.WriteAllBytes(other, ReplayData.Read(par.Replay).As("0.9.0+0000000", GameIdentity.ContentHash).ToBytes());
        (code, output, error) = PounceProcess.Run(["replay", other, "--headless"]);
        Assert.Equal(2, code);
        Assert.Equal($"pounce: {other} would not replay the same in this game: it was recorded by another version of the game (0.9.0+0000000) than this one ({GameIdentity.Version})\n", error);

        var missing = par.File("none.replay");
        (code, _, error) = PounceProcess.Run(["replay", missing, "--headless"]);
        Assert.Equal(2, code);
        Assert.Equal($"pounce: cannot read the replay {missing}: no such file\n", error);
    }

    [Fact]
    public void A_replay_that_goes_its_own_way_says_where()
    {
        // The same input from another saved place: the cat is elsewhere from the first frame.
        var data = ReplayData.Read(par.Replay);
        // Changes only the saved files that the first launch starts from; the recorded input and
        // checkpoints stay as they were.
        data.Segments[0].Files.Add("CatData.dat", "772.6\n-2.6\n"u8.ToArray());
        var astray = par.File("astray.replay");
        File.WriteAllBytes(astray, data.ToBytes());
        var (code, output, _) = PounceProcess.Run(["replay", astray, "--headless"]);
        // Exit code 1 means the replay was played but went differently; 2, in the test above,
        // means it was refused.
        Assert.Equal(1, code);
        Assert.Contains("not as recorded:", output);
        Assert.Matches(@"launch 1: the checkpoint at frame \d+ differs: recorded cat at \(", output);
    }

    [Fact]
    public void A_climb_begun_afresh_sets_the_unfinished_one_aside_and_a_replays_folder_that_cannot_be_made_costs_only_the_replay()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        string[] Launch(params string[] more) =>
        [
            "--headless", "--frames", "1300", "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", data, .. more,
        ];
        Assert.Equal(0, PounceProcess.Run(Launch()).Code);
        // Wiping the save makes the next launch begin a new climb, while the unfinished recording
        // is still in the replays folder.
        Assert.Equal(0, PounceProcess.Run(["save", "wipe", "--yes", "--data-dir", data]).Code);
        var second = PounceProcess.Run(Launch());
        Assert.True(second.Code == 0, second.Err);
        var names = Directory.GetFiles(Path.Combine(data, ReplayRecorder.Folder)).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, names.Length);
        // The sort puts the current recording before the "unfinished-" name, so the two can be
        // checked by index.
        Assert.Equal(ReplayRecorder.CurrentName, names[0]);
        Assert.Matches(@"^unfinished-\d{4}-\d\d-\d\d-\d{6}\.replay$", names[1]);

        var blocked = temp.File("blocked");
        Directory.CreateDirectory(blocked);
        // A plain file takes the path where the replays folder would go, so the folder cannot be
        // made.
        File.WriteAllText(Path.Combine(blocked, ReplayRecorder.Folder), "not a folder");
        var run = PounceProcess.Run(["--headless", "--frames", "1300", "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", blocked]);
        Assert.True(run.Code == 0, run.Err);
        // Exactly one line of the combined output may report this, so the launch must not repeat
        // it as it goes on.
        Assert.Single((run.Out + run.Err).Split('\n'), l => l.Contains("the climb's replay cannot be written in") && l.EndsWith("(it is no folder): this launch keeps no replay"));
        // The save is still written in full, and the file in the way keeps its content.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(blocked, "CatData.dat")).Length);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(blocked, ReplayRecorder.Folder)));
    }
}
