/*
 * Drives the menu's leaderboard panel with clicks, Escape and passing frames, and reads back its
 * texts, position and buttons. Each test starts a MenuRun, puts in-memory boards into the host's
 * PlatformServices before the panel opens, and lets the slide finish before checking. One test
 * covers order, marks and sliding, another pairs a score with a replay file written by WonReplay,
 * and two cover the world boards with and without a FakeWorld service. Rows are compared as whole
 * lines, so spacing and the order of marks are part of the check.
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

    [Fact]
    public void The_icon_slides_the_panel_in_with_both_lists_and_its_close_button_and_escape_slide_it_out()
    {
        using var m = new MenuRun();
        var scores = new MemoryLeaderboard("ana");
        m.Host.PlatformServices.Leaderboard = scores;
        m.Host.PlatformServices.PlayerName = "ana";
        // The order of submission matters: ana's 70 jumps go in before cy's 70, and the earlier of
        // two equal scores must rank higher.
        foreach (var (player, jumpCount, seconds) in new[] { ("bo", 50, 3725), ("ana", 90, 80), ("ana", 70, 75), ("cy", 70, 600) })
        {
            scores.Player = player;
            // bo's climb had an assist on
            if (player == "bo") scores.SubmitClimb([(ScoreManager.LeastJumps, jumpCount), (ScoreManager.FastestTime, seconds)], TimeSpan.Zero, assisted: true);
            else
            {
                scores.Submit(ScoreManager.LeastJumps, jumpCount);
                scores.Submit(ScoreManager.FastestTime, seconds);
            }
        }
        // These go in under cy, the last player set above. They bring the jumps board to 16
        // scores, so the list has to cut at 10, while the times board keeps its 4.
        for (var i = 0; i < 12; i++) scores.Submit(ScoreManager.LeastJumps, 200 + i);

        m.Click("Menu Canvas/Settings Arrow");
        // The waits outlast the slides, since positions are compared with the resting place: -600
        // when open and 500 when closed.
        m.Seconds(0.8f);
        m.Click("Menu Canvas/Settings Panel/Leaderboard Icon");
        Assert.True(m.Pgm.isMenuOpen);
        // The icon's image is off while the panel is open and must be back once the panel has slid
        // out.
        Assert.False(m.Menu.leaderboardButtonImage!.Enabled);
        m.Seconds(0.7f);
        Assert.Equal(-600, m.Rect(Panel).AnchoredPosition.X, 0.01);

        var jumps = m.At($"{Panel}/Jumps List").GetComponent<UiText>()!.Text.Split('\n');
        Assert.Equal(10, jumps.Length);
        Assert.Equal("1.  50  bo (assisted)", jumps[0]);
        Assert.Equal("2.  70  ana  < you", jumps[1]); // the own best, before cy's equal score made later
        Assert.Equal("3.  70  cy", jumps[2]);
        // Only the player's best row carries the mark, so ana's second score appears without it.
        Assert.Equal("4.  90  ana", jumps[3]);
        // Times are minutes and seconds until an hour is reached: 75 gives 01:15, 600 gives 10:00,
        // and 3725 gives 1:02:05 (3600 + 120 + 5).
        Assert.Equal(new[] { "1.  01:15  ana  < you", "2.  01:20  ana", "3.  10:00  cy", "4.  1:02:05  bo (assisted)" },
            m.At($"{Panel}/Times List").GetComponent<UiText>()!.Text.Split('\n'));

        m.Click($"{Panel}/Close Button");
        Assert.False(m.Pgm.isMenuOpen);
        m.Seconds(0.8f);
        Assert.Equal(500, m.Rect(Panel).AnchoredPosition.X, 0.01);
        Assert.True(m.Menu.leaderboardButtonImage.Enabled);

        // Opened directly this time, because the subject is now Escape, which must close the panel
        // just as the button does.
        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        m.Run.Keyboard.Tap(Key.Escape);
        Assert.False(m.Pgm.isMenuOpen);
        m.Seconds(0.8f);
        Assert.Equal(500, m.Rect(Panel).AnchoredPosition.X, 0.01);
    }

    /// <summary>A won climb's replay as the recorder names it, holding only its result.</summary>
    private static string WonReplay(string dataFolder, DateTime won, float time, int jumps)
    {
        // The file has to lie in the recorder's folder under the host's data folder, which does
        // not exist yet in a fresh run and is created here.
        var folder = Path.Combine(dataFolder, ReplayRecorder.Folder);
        Directory.CreateDirectory(folder);
        var file = new ByteBuffer(1024);
        file.Bytes(ReplayChunks.FileStart("v", "c", won));
        ReplayChunks.SegmentStart(file, 1, 1, "en-US", "", 0, new LaunchFiles());
        // The result piece holds the time and jumps that a search for the climb can compare with a
        // leaderboard row.
        ReplayChunks.ResultPiece(file, 0, new ClimbResult { Finished = true, Time = time, Jumps = jumps });
        // The name carries the moment of winning to the second, so an offset of -60 turns the
        // ending 134037 into 133937.
        var path = Path.Combine(folder, $"climb-{won:yyyy-MM-dd-HHmmss}.replay");
        File.WriteAllBytes(path, file.Span.ToArray());
        return path;
    }

    [Theory]
    [InlineData("ana", 75.9f, 0, true)] // the own best by time, posted as the replay was named
    [InlineData("ana", 75.9f, -60, false)] // a replay won a minute before the score is another climb's
    [InlineData("ana", 81f, 0, false)] // its time is not the row's
    [InlineData("bo", 75.9f, 0, false)] // only the player's own rows are watched from here
    public void Watch_opens_the_replay_of_the_players_fastest_climb_when_it_is_kept(string player, float replayTime, int replayOffsetSeconds, bool watchable)
    {
        using var m = new MenuRun();
        var posted = new DateTimeOffset(2027, 1, 2, 13, 40, 37, TimeSpan.Zero);
        // A fixed clock stamps the score, so the gap between score and replay is exactly the
        // offset of the case.
        var scores = new MemoryLeaderboard(player, () => posted);
        var services = m.Host.PlatformServices;
        services.Leaderboard = scores;
        services.PlayerName = "ana";
        var watched = new List<string>();
        // Catches the path that the panel hands over, so the click can be checked without a replay
        // being played.
        services.WatchReplay = watched.Add;
        // The board holds whole seconds while the replay holds 75.9, so a match needs the fraction
        // dropped. Rounding would give 76 and find nothing.
        scores.Submit(ScoreManager.FastestTime, 75);
        var replay = WonReplay(m.Host.DataFolder, posted.UtcDateTime.AddSeconds(replayOffsetSeconds), replayTime, 30);

        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);

        var button = m.At($"{Panel}/Watch Button");
        Assert.Equal(watchable, button.ActiveSelf);
        // Without a kept replay the button is hidden, so there is nothing to click.
        if (!watchable) return;
        m.Click($"{Panel}/Watch Button");
        Assert.Equal(new[] { replay }, watched);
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
        // The first entry is reported in full as the last climb, and the summary counts only those
        // after it. That is why the rejected climb at the front still leaves "0 rejected".
        world.Submissions = [new(DateTimeOffset.UnixEpoch, 75, 70, WorldSubmission.Rejected, "the claimed jumps (70) are not the replay's (71)"),
            new(DateTimeOffset.UnixEpoch, 80, 60, WorldSubmission.Verified), new(DateTimeOffset.UnixEpoch, 81, 60, WorldSubmission.Waiting)];
        var services = m.Host.PlatformServices;
        (services.Leaderboard, services.World, services.PlayerName) = (local, world, "ana");
        string Text(string name) => m.At($"{Panel}/{name}").GetComponent<UiText>()!.Text;

        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        Assert.True(m.At($"{Panel}/World Tab").ActiveInHierarchy);
        Assert.Equal("1.  90  ana  < you", Text("Jumps List")); // Local first
        Assert.Equal("", Text("World Status"));

        m.Click($"{Panel}/World Tab");
        m.Seconds(0.1f);
        Assert.Equal("1.  40  bo", Text("Jumps List"));
        // The assisted mark belongs to the name and comes before the mark for the player's own
        // row.
        Assert.Equal("1.  01:15  ana (assisted)  < you", Text("Times List"));
        Assert.Equal("Your last climb (01:15, 70 jumps): rejected: the claimed jumps (70) are not the replay's (71)\nBefore it: 1 verified, 1 waiting, 0 rejected",
            Text("World Status"));

        // The status line must turn to offline by itself within the next frames, with no click.
        world.Offline = true;
        world.Entries.Clear();
        m.Seconds(0.1f);
        Assert.StartsWith("offline", Text("World Status"));
        // The tab is clicked again before the list is read. FakeWorld now returns an empty board
        // without failing, so the message in the list has to come from the Offline state.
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
        // Called directly because the tab is hidden: without a service the panel must refuse the
        // choice itself and stay on the local boards.
        panel.ShowWorld();
        m.Seconds(0.1f);
        Assert.False(panel.ShowsWorld);
        // PlayerName is not set to ana in this test, so her row has no mark, unlike the same row
        // in the test above.
        Assert.Equal("1.  90  ana", m.At($"{Panel}/Jumps List").GetComponent<UiText>()!.Text);
    }

    /// <summary>A service that answers from memory: its boards, and the player's climbs as the client last saw them.</summary>
    private sealed class FakeWorld : IWorldLeaderboard
    {
        public List<LeaderboardEntry> Entries { get; } = new();
        public bool Offline { get; set; }
        public IReadOnlyList<WorldSubmission> Submissions { get; set; } = [];
        /// <summary>
        /// Keeps nothing, but calls back at once so that a caller waiting for the answer can go on.
        /// </summary>
        public void Submit(string board, long score, Action? done = null) => done?.Invoke();
        public bool SubmitClimb(IReadOnlyList<(string Board, long Score)> scores, TimeSpan wait, bool assisted = false) => true;
        /// <summary>
        /// Returns the entries in the order they were added, without sorting, so a test must add
        /// them in rank order. The task is already complete.
        /// </summary>
        public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count) =>
            Task.FromResult<IReadOnlyList<LeaderboardEntry>>(Entries.Where(e => e.Board == board).Take(count).ToList());
        public void Flush(TimeSpan wait) { }
    }
}
