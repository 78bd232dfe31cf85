/*
 * Drives the menu's leaderboard panel with clicks, keys and simulated time, then reads back its
 * rows, buttons, tabs and status line. Each test puts its boards into the host's PlatformServices
 * before it opens the panel, and lets time run after a click so that slides and answers can
 * finish. The replay tests also record which file the panel asks to watch or race, and wait in
 * real time for a fetch that runs off the main thread.
 */
using Pounce.Game.Flow;
using Pounce.Game.Replay;
using Pounce.Game.Services;
using Pounce.Host.Input;
using Pounce.Host.Services;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")]
public sealed class LeaderboardPanelTests
{
    private const string Panel = "Menu Canvas/Leaderboard Panel";

    /// <summary>What a list shows: its rows, one a line, or the list's own words where it has none.</summary>
    private static string Listed(MenuRun m, string list)
    {
        // The list's own words win over its rows, so a result such as "…" does not prove the rows
        // are hidden; tests check that separately.
        var words = m.At($"{Panel}/{list}").GetComponent<UiText>()!.Text;
        if (words.Length > 0) return words;
        var panel = m.At(Panel).GetComponent<LeaderboardPanel>()!;
        // A name other than "Jumps List" is read as the times board. Inactive rows are left out,
        // since their text may not belong to what is shown.
        var rows = panel.RowsOf(list == "Jumps List" ? ScoreManager.LeastJumps : ScoreManager.FastestTime);
        return string.Join('\n', rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.text!.Text));
    }

    [Fact]
    public void The_icon_slides_the_panel_in_with_both_lists_and_its_close_button_and_escape_slide_it_out()
    {
        using var m = new MenuRun();
        var scores = new MemoryLeaderboard("ana");
        m.Host.PlatformServices.Leaderboard = scores;
        m.Host.PlatformServices.PlayerName = "ana";
        // The data makes the two lists differ in order: bo has the fewest jumps, 50, but the
        // slowest time, 3725 seconds. Ana and cy tie at 70 jumps, with ana's handed in first.
        foreach (var (player, jumpCount, seconds) in new[] { ("bo", 50, 3725), ("ana", 90, 80), ("ana", 70, 75), ("cy", 70, 600) })
        {
            // The board files an entry under its current Player, so the name is set before each
            // submission. After the loop it is still "cy", who gets the filler scores below.
            scores.Player = player;
            // bo's climb had an assist on
            if (player == "bo") scores.SubmitClimb([(ScoreManager.LeastJumps, jumpCount), (ScoreManager.FastestTime, seconds)], TimeSpan.Zero, assisted: true);
            else
            {
                scores.Submit(ScoreManager.LeastJumps, jumpCount);
                scores.Submit(ScoreManager.FastestTime, seconds);
            }
        }
        // With these there are 16 jump scores, more than the ten rows shown, while the times list
        // keeps just its four.
        for (var i = 0; i < 12; i++) scores.Submit(ScoreManager.LeastJumps, 200 + i);

        m.Click("Menu Canvas/Settings Arrow");
        m.Seconds(0.8f);
        m.Click("Menu Canvas/Settings Panel/Leaderboard Icon");
        Assert.True(m.Pgm.isMenuOpen);
        Assert.False(m.Menu.leaderboardButtonImage!.Enabled);
        m.Seconds(0.7f);
        // The panel rests at -600 when in and at 500 when out, as the checks after closing show.
        Assert.Equal(-600, m.Rect(Panel).AnchoredPosition.X, 0.01);

        var jumps = Listed(m, "Jumps List").Split('\n');
        Assert.Equal(10, jumps.Length);
        Assert.Equal("1.  50  bo (assisted)", jumps[0]);
        Assert.Equal("2.  70  ana  < you", jumps[1]); // the own best, before cy's equal score made later
        Assert.Equal("3.  70  cy", jumps[2]);
        Assert.Equal("4.  90  ana", jumps[3]);
        // Each row a step under the one above, named in order, inside its list.
        var list = m.Rect($"{Panel}/Jumps List").CanvasRect();
        // Y grows upward and a row is 42 high: with the list's top at 500, row 1 has its lower
        // edge at 458 and row 2 at 416.
        for (var n = 1; n <= LeaderboardPanel.Shown; n++)
        {
            var (min, size) = m.Rect($"{Panel}/Jumps List/Row {n}").CanvasRect();
            Assert.Equal(list.Min.Y + list.Size.Y - n * 42f, min.Y, 0.01);
            Assert.True(min.X >= list.Min.X && size.X <= list.Size.X);
        }
        Assert.Equal(jumps[1], m.At($"{Panel}/Jumps List/Row 2/Text").GetComponent<UiText>()!.Text);
        // Hours appear only when needed: 75 seconds is 01:15, and 3725 is one hour, two minutes
        // and five seconds, 1:02:05. Only the player's best row gets the "you" mark, so ana's 80
        // has none.
        Assert.Equal(new[] { "1.  01:15  ana  < you", "2.  01:20  ana", "3.  10:00  cy", "4.  1:02:05  bo (assisted)" },
            Listed(m, "Times List").Split('\n'));

        m.Click($"{Panel}/Close Button");
        Assert.False(m.Pgm.isMenuOpen);
        m.Seconds(0.8f);
        Assert.Equal(500, m.Rect(Panel).AnchoredPosition.X, 0.01);
        Assert.True(m.Menu.leaderboardButtonImage.Enabled);

        // Opened by a direct call this time, so that Escape is tested as the way out instead of
        // the button.
        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        m.Run.Keyboard.Tap(Key.Escape);
        Assert.False(m.Pgm.isMenuOpen);
        m.Seconds(0.8f);
        Assert.Equal(500, m.Rect(Panel).AnchoredPosition.X, 0.01);
    }

    /// <summary>A replay file holding only a finished climb's result.</summary>
    private static byte[] AReplay()
    {
        // The pieces go in file order: file start, segment start, then the result. Each call
        // returns a new array, so a test can damage its copy freely.
        var file = new ByteBuffer(1024);
        file.Bytes(ReplayChunks.FileStart("v", "c", new DateTime(2027, 1, 2, 13, 40, 37, DateTimeKind.Utc)));
        ReplayChunks.SegmentStart(file, 1, 1, "en-US", "", 0, new LaunchFiles());
        ReplayChunks.ResultPiece(file, 0, new ClimbResult { Finished = true, Time = 75.9f, Jumps = 30 });
        return file.Span.ToArray();
    }

    /// <summary>Frames run until it holds: the fetch is off the main thread, so this waits for it, a few seconds at most.</summary>
    private static void Until(MenuRun m, Func<bool> done)
    {
        // Each round sleeps 10 ms to give the fetch time and then steps a frame so the menu can
        // act on the result; 500 rounds make about five seconds plus the frames' own time.
        for (var i = 0; i < 500 && !done(); i++)
        {
            Thread.Sleep(10);
            m.Run.Step();
        }
        Assert.True(done());
    }

    /// <summary>
    /// The cache names its file by this GUID without dashes, so it becomes
    /// 0f8fad5bd9cb469fa16570867728950e.replay.
    /// </summary>
    private const string Climb = "0f8fad5b-d9cb-469f-a165-70867728950e";

    [Fact]
    public void Each_row_with_a_replay_has_its_watch_a_world_row_its_race_and_a_world_replay_is_fetched_once_into_the_cache()
    {
        using var m = new MenuRun();
        var local = new FakeWorld(); // a board that answers with the rows given, as the local one does
        var world = new FakeWorld { Replay = AReplay() };
        var services = m.Host.PlatformServices;
        (services.Leaderboard, services.World, services.PlayerName) = (local, world, "ana");
        var (watched, raced) = (new List<string>(), new List<string>());
        // Both actions only note the path they are given, so no replay is opened.
        services.WatchReplay = watched.Add;
        services.RaceReplay = raced.Add;
        var mine = Path.Combine(m.Host.DataFolder, ReplayRecorder.Folder, "climb-2027-01-02-134037.replay");
        var day = DateTimeOffset.UnixEpoch;
        // The local board says which rows have their replay kept (the file is its own to check).
        local.Entries.Add(new LeaderboardEntry(ScoreManager.FastestTime, 75, day, "bo", Replay: Path.GetFileName(mine)));
        local.Entries.Add(new LeaderboardEntry(ScoreManager.FastestTime, 80, day, "ana"));
        // Only cy's entry carries a climb id, so the world list must offer Watch and Race on row 1
        // and neither on di's row 2.
        world.Entries.Add(new LeaderboardEntry(ScoreManager.FastestTime, 70, day, "cy", ClimbId: Climb));
        world.Entries.Add(new LeaderboardEntry(ScoreManager.FastestTime, 71, day, "di"));
        string Row(int n) => $"{Panel}/Times List/Row {n}";
        bool Shown(string path) => m.At(path).ActiveInHierarchy;

        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        // A local row with a kept replay offers Watch but not Race, and a third row stays hidden
        // as there are two entries.
        Assert.Equal((true, false, false, false), (Shown(Row(1) + "/Watch"), Shown(Row(1) + "/Race"), Shown(Row(2) + "/Watch"), Shown(Row(3))));
        m.Click(Row(1) + "/Watch");
        Assert.Equal(new[] { mine }, watched);

        m.Click($"{Panel}/World Tab");
        m.Seconds(0.1f);
        Assert.Equal((true, true, false, false), (Shown(Row(1) + "/Watch"), Shown(Row(1) + "/Race"), Shown(Row(2) + "/Watch"), Shown(Row(2) + "/Race")));
        var cached = Path.Combine(m.Host.DataFolder, WorldReplays.Folder, Guid.Parse(Climb).ToString("N") + ".replay");
        m.Click(Row(1) + "/Watch");
        // The count to wait for is two because the local row's click has already added one path.
        Until(m, () => watched.Count == 2);
        Assert.Equal(cached, watched[1]);
        Assert.Equal(world.Replay, File.ReadAllBytes(cached));
        m.Click(Row(1) + "/Race");
        Until(m, () => raced.Count == 1);
        Assert.Equal(new[] { cached }, raced);
        Assert.Equal(1, world.Fetched); // the second time from the cache
    }

    /// <summary>
    /// The second value is a part of the expected log line; left empty for "missing", it skips that
    /// check. The status text and the empty cache are checked in all four cases.
    /// </summary>
    [Theory]
    [InlineData("damaged", "cannot be played")]
    [InlineData("missing", "")]
    [InlineData("not-a-climb-id", "which is no climb's")]
    [InlineData("unwritable", "cannot be kept in")]
    public void A_world_replay_that_cannot_be_had_is_said_and_nothing_is_opened_or_kept(string what, string said)
    {
        using var m = new MenuRun();
        var heard = new List<string>();
        m.Host.Log.Written += (_, line) => heard.Add(line);
        var bytes = AReplay();
        // XOR with a nonzero value is certain to change the byte, while the file's length stays
        // the same.
        bytes[^3] ^= 0x55;
        var world = new FakeWorld { Replay = what switch { "damaged" => bytes, "unwritable" => AReplay(), _ => null } };
        // A plain file at the cache folder's path keeps the folder from being created, which makes
        // the save fail without touching permissions.
        if (what == "unwritable") File.WriteAllText(Path.Combine(m.Host.DataFolder, WorldReplays.Folder), "a file where the cache goes");
        world.Entries.Add(new LeaderboardEntry(ScoreManager.LeastJumps, 40, DateTimeOffset.UnixEpoch, "bo", ClimbId: what == "not-a-climb-id" ? "../../x" : Climb));
        var services = m.Host.PlatformServices;
        var watched = new List<string>();
        (services.World, services.WatchReplay) = (world, watched.Add);
        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        m.Click($"{Panel}/World Tab");
        m.Seconds(0.1f);
        m.Click($"{Panel}/Jumps List/Row 1/Watch");
        // This text must match the panel's wording exactly, ellipsis character included, or the
        // wait would end at once.
        Until(m, () => m.At($"{Panel}/World Status").GetComponent<UiText>()!.Text != "Fetching the climb's replay…");
        Assert.Empty(watched);
        Assert.Equal("The climb's replay cannot be had now", m.At($"{Panel}/World Status").GetComponent<UiText>()!.Text);
        // The cache folder may exist after a failure, but it must hold no file, not even a partly
        // written one.
        Assert.False(Directory.Exists(Path.Combine(m.Host.DataFolder, WorldReplays.Folder)) && Directory.EnumerateFiles(Path.Combine(m.Host.DataFolder, WorldReplays.Folder)).Any());
        if (what == "unwritable") Assert.Equal("a file where the cache goes", File.ReadAllText(Path.Combine(m.Host.DataFolder, WorldReplays.Folder)));
        if (said.Length > 0) Assert.Single(heard, l => l.Contains(said));
    }

    [Fact]
    public void With_a_service_the_world_tab_shows_its_boards_the_state_of_the_own_climbs_and_offline()
    {
        using var m = new MenuRun();
        var local = new MemoryLeaderboard("ana");
        local.Submit(ScoreManager.LeastJumps, 90);
        var world = new FakeWorld();
        world.Entries.Add(new LeaderboardEntry(ScoreManager.LeastJumps, 40, DateTimeOffset.UnixEpoch, "bo"));
        world.Entries.Add(new LeaderboardEntry(ScoreManager.FastestTime, 75, DateTimeOffset.UnixEpoch, "ana", Assisted: true));
        // The first submission is described in full as the last climb, 75 seconds and 70 jumps.
        // The others are only counted, hence "1 verified, 1 waiting, 0 rejected" although the last
        // climb was rejected.
        world.Submissions = [new(DateTimeOffset.UnixEpoch, 75, 70, WorldSubmission.Rejected, "the claimed jumps (70) are not the replay's (71)"),
            new(DateTimeOffset.UnixEpoch, 80, 60, WorldSubmission.Verified), new(DateTimeOffset.UnixEpoch, 81, 60, WorldSubmission.Waiting)];
        var services = m.Host.PlatformServices;
        (services.Leaderboard, services.World, services.PlayerName) = (local, world, "ana");
        string Text(string name) => name.EndsWith(" List") ? Listed(m, name) : m.At($"{Panel}/{name}").GetComponent<UiText>()!.Text;

        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        Assert.True(m.At($"{Panel}/World Tab").ActiveInHierarchy);
        Assert.Equal("1.  90  ana  < you", Text("Jumps List")); // Local first
        Assert.Equal("", Text("World Status"));

        // While the service has not answered, the list says so and the Local rows are gone.
        world.Holding = true;
        m.Click($"{Panel}/World Tab");
        m.Seconds(0.1f);
        Assert.Equal(("…", "…"), (Text("Jumps List"), Text("Times List")));
        Assert.False(m.At($"{Panel}/Jumps List/Row 1").ActiveSelf);
        world.Holding = false;
        // The tab is clicked again once the service can answer, and only then are the lists
        // checked for its rows.
        m.Click($"{Panel}/World Tab");
        m.Seconds(0.1f);
        Assert.Equal("1.  40  bo", Text("Jumps List"));
        Assert.Equal("1.  01:15  ana (assisted)  < you", Text("Times List"));
        Assert.Equal("Your last climb (01:15, 70 jumps): rejected: the claimed jumps (70) are not the replay's (71)\nBefore it: 1 verified, 1 waiting, 0 rejected",
            Text("World Status"));

        // The status line has to turn to "offline" without a click, while the lists are checked
        // after the tab is clicked once more.
        world.Offline = true;
        world.Entries.Clear();
        m.Seconds(0.1f);
        Assert.StartsWith("offline", Text("World Status"));
        m.Click($"{Panel}/World Tab");
        m.Seconds(0.1f);
        Assert.Equal("offline: the world boards cannot be reached", Text("Jumps List"));

        m.Click($"{Panel}/Local Tab");
        m.Seconds(0.1f);
        Assert.Equal("1.  90  ana  < you", Text("Jumps List"));
        Assert.Equal("", Text("World Status"));
    }

    [Fact]
    public void Without_a_service_there_are_no_tabs_and_the_world_boards_cannot_be_chosen()
    {
        using var m = new MenuRun();
        var local = new MemoryLeaderboard("ana");
        local.Submit(ScoreManager.LeastJumps, 90);
        m.Host.PlatformServices.Leaderboard = local;
        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        Assert.False(m.At($"{Panel}/Local Tab").ActiveInHierarchy);
        Assert.False(m.At($"{Panel}/World Tab").ActiveInHierarchy);
        var panel = m.At(Panel).GetComponent<LeaderboardPanel>()!;
        // The tab is hidden, so the method is called directly to show that the panel itself
        // refuses the world boards without a service.
        panel.ShowWorld();
        m.Seconds(0.1f);
        Assert.False(panel.ShowsWorld);
        // PlayerName is not set in this test, so ana's row carries no "you" mark.
        Assert.Equal("1.  90  ana", Listed(m, "Jumps List"));
        Assert.Equal("No scores yet", Listed(m, "Times List"));
        Assert.False(m.At($"{Panel}/Times List/Row 1").ActiveSelf);
    }
}
