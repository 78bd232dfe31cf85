/*
 * Checks how scores reach the leaderboard client on a headless host, both through the submit
 * form's text fields and straight through ScoreManager. The constructor puts an in-memory board in
 * place and copies each log line into a list, so a test acts first and then reads the board, the
 * form's error text and the log. The form tests add a score manager before they submit, except the
 * one that checks what happens without it.
 */
using Pounce.Game.Flow;
using Pounce.Game.Services;
using Pounce.Host.Platform;
using Pounce.Host.Services;
using Pounce.Host.Testing;
using Pounce.Host.UI;
using Pounce.Host;

namespace Pounce.Game.Tests.Flow;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share this name do not
/// meet in that process-wide state.
/// </summary>
[Collection("save state")] // ScoreManager.Of(host) is process-wide
public sealed class LeaderboardFormTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so host, board and log
    /// start afresh each time.
    /// </summary>
    private readonly GameHost host = HeadlessHost.Create();
    private readonly MemoryLeaderboard scores = new();
    private readonly List<string> log = new();

    public LeaderboardFormTests()
    {
        GameRecords.ResetForTests();
        host.PlatformServices.Leaderboard = scores;
        // The "level: message" form is what the later checks for "Info: Score submitted" and
        // "Warning:" rely on.
        host.Log.Written += (level, message) => log.Add($"{level}: {message}");
    }

    public void Dispose() => host.Dispose();

    private ScoreManager AddScoreManager(string name) => host.CreateObject(name).AddComponent<ScoreManager>();

    /// <summary>
    /// No frame runs between adding the form and setting its three references, so a step put in
    /// between would run it with them unset.
    /// </summary>
    private (SubmitLeaderboard Form, UiInputField Jumps, UiInputField Time, UiText Error) AddForm()
    {
        var o = host.CreateObject("Form");
        var jumps = host.CreateObject("Jumps").AddComponent<UiInputField>();
        var time = host.CreateObject("Time").AddComponent<UiInputField>();
        var error = host.CreateObject("Error").AddComponent<UiText>();
        var form = o.AddComponent<SubmitLeaderboard>();
        form.jumpInputField = jumps;
        form.timeInputField = time;
        form.errorText = error;
        return (form, jumps, time, error);
    }

    [Fact]
    public void The_first_score_manager_stays_across_loads_and_a_later_one_removes_its_object()
    {
        var first = AddScoreManager("Scores");
        Assert.Same(first, ScoreManager.Of(host));
        Assert.Same(host.Scenes.Persistent, first.GameObject.Scene);
        var second = AddScoreManager("Scores Again");
        host.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, ScoreManager.Of(host));

        // A negative count goes through unchanged, and the jumps entry comes before the time
        // entry.
        ScoreManager.Of(host)!.SubmitScoreToLeaderboard(-5, 59);
        Assert.Equal(new[] { ("leastJumps", -5L), ("fastestTime", 59L) }, scores.Entries.Select(e => (e.Board, e.Score)));
        Assert.Contains("Info: Score submitted", log);
    }

    [Fact]
    public void A_finished_climb_goes_over_in_one_call_with_both_boards_and_is_said_submitted_once_it_returns()
    {
        var watching = new WatchingLeaderboard(log);
        host.PlatformServices.Leaderboard = watching;
        AddScoreManager("Scores").SubmitScoreToLeaderboard(35, 56);
        // Assert.Single both demands exactly one hand-over and returns it for the checks below.
        var (scores, wait, saidBefore) = Assert.Single(watching.Climbs);
        Assert.Equal(new[] { ("leastJumps", 35L), ("fastestTime", 56L) }, scores);
        Assert.Equal(ScoreManager.KeepWait, wait);
        Assert.DoesNotContain("Info: Score submitted", saidBefore);
        Assert.Contains("Info: Score submitted", log);
    }

    /// <summary>Records each climb handed over, with what had been logged by then.</summary>
    private sealed class WatchingLeaderboard(List<string> log) : ILeaderboardClient
    {
        public List<((string, long)[] Scores, TimeSpan Wait, string[] SaidBefore)> Climbs { get; } = new();

        /// <summary>
        /// Submitting board by board throws here, which fails the test.
        /// </summary>
        public void Submit(string board, long score, Action? done = null) => throw new InvalidOperationException("a climb's boards go over together");

        public bool SubmitClimb(IReadOnlyList<(string Board, long Score)> scores, TimeSpan wait, bool assisted = false)
        {
            // The log is copied because the list goes on growing; the same list kept by reference
            // would also show lines written after this call.
            Climbs.Add((scores.ToArray(), wait, log.ToArray()));
            return true;
        }

        public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count) => Task.FromResult<IReadOnlyList<LeaderboardEntry>>([]);

        public void Flush(TimeSpan wait) { }
    }

    /// <summary>
    /// 2147483647 is the largest int and still goes through; one more is refused in the next
    /// theory.
    /// </summary>
    [Theory]
    [InlineData(" +12 ", "-7", 12L, -7L)]
    [InlineData("2147483647", "0", 2147483647L, 0L)]
    public void The_form_submits_whole_numbers_with_spaces_and_signs(string jumps, string time, long jumpScore, long timeScore)
    {
        AddScoreManager("Scores");
        var f = AddForm();
        f.Jumps.SetText(jumps);
        f.Time.SetText(time);
        f.Form.OnSubmitToLeaderboard();
        Assert.Equal(new[] { ("leastJumps", jumpScore), ("fastestTime", timeScore) }, scores.Entries.Select(e => (e.Board, e.Score)));
        Assert.Equal("", f.Error.Text);
    }

    /// <summary>
    /// Each row pairs one bad field with a good one, so a valid "12" must not go over alone when
    /// the time is 2147483648, one above the int range.
    /// </summary>
    [Theory]
    [InlineData("twelve", "10", "jump count 'twelve'")]
    [InlineData("12", "2147483648", "time '2147483648'")]
    [InlineData("", "10", "jump count ''")]
    [InlineData("1.5", "10", "jump count '1.5'")]
    public void A_bad_entry_submits_nothing_logs_it_and_shows_it_on_the_form(string jumps, string time, string named)
    {
        AddScoreManager("Scores");
        var f = AddForm();
        f.Jumps.SetText(jumps);
        f.Time.SetText(time);
        f.Form.OnSubmitToLeaderboard();
        Assert.Empty(scores.Entries);
        Assert.Contains(named, f.Error.Text);
        Assert.Contains(log, l => l.StartsWith("Warning:") && l.Contains(named));
    }

    /// <summary>
    /// Both fields hold valid numbers, which leaves the absent manager as the reason nothing is
    /// submitted.
    /// </summary>
    [Fact]
    public void The_form_without_a_score_manager_says_so_instead_of_failing()
    {
        var f = AddForm();
        f.Jumps.SetText("3");
        f.Time.SetText("4");
        f.Form.OnSubmitToLeaderboard();
        Assert.Empty(scores.Entries);
        Assert.Contains("no score manager", f.Error.Text);
    }
}
