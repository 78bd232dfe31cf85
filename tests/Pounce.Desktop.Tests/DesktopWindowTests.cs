/*
 * Runs the built game as a separate process with a real window and judges it from outside, by exit
 * code, console output, log, screenshot and state dump. The tests that need input start the game,
 * find its window, wait for "window open", drive it through xdotool, end it with SIGTERM and only
 * then read what it left. Each test has its own temporary data folder, so they share no files. The
 * last test takes the display away and expects a refusal.
 */
using System.Text.RegularExpressions;

using Raylib_cs;

namespace Pounce.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so window tests that share this name
/// do not compete for focus or the pointer.
/// </summary>
[Collection(WindowCollection.Name)]
public class DesktopWindowTests
{
    [DisplayFact]
    public void A_window_run_draws_the_scene_inside_black_bars_and_quits_cleanly()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        var shot = temp.File("shots/end.png");
        var data = temp.File("data");

        // A landscape window: the portrait play area sits in the middle with bars either side.
        var (code, output, error) = PounceProcess.Run(["--frames", "20", "--size", "800x600", "--screenshot", shot, "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((800, 600), (image.Width, image.Height));
            var black = new Color(0, 0, 0, 255);
            Assert.Equal(black, Raylib.GetImageColor(image, 10, 300));
            Assert.Equal(black, Raylib.GetImageColor(image, 790, 300));
            var colours = new HashSet<(byte, byte, byte)>();
            // At 600 px high a 9:16 area is 337.5 px wide, from x 231.25 to 568.75 in an 800 px
            // window. The scan from 232 up to 568 stays inside it, so the black of the bars is not
            // counted as a colour.
            for (var x = 232; x < 568; x += 4)
                for (var y = 0; y < 600; y += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count >= 4, $"the play area shows only {colours.Count} colours");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, and a
            // failed assertion throws, hence the finally.
            Raylib.UnloadImage(image);
        }
        Assert.Contains("quit", File.ReadAllText(Path.Combine(data, "pounce.log")));
    }

    [DisplayFact(NeedsXdotool = true)]
    public void A_mouse_drag_reaches_the_game_and_sigterm_quits_after_the_frame()
    {
        WindowTests.RequireDisplay(xdotool: true);
        using var temp = new TempFolder();
        using var pounce = PounceProcess.Start(["--size", "360x640", "--log-pointer", "--data-dir", temp.File("data")]);

        var window = WindowTests.FindWindow(pounce);
        // Events sent before the first frame would all arrive in one poll, and a press and
        // release within one frame are one click too fast for any game.
        pounce.WaitForOutput("window open");
        // Each event is sent once the game has seen the one before, so no two fall into one frame.
        void Step(string seen, int times, params string[] args)
        {
            WindowTests.X(args);
            // The count covers the whole run, not this step: the second press waits for 2. An
            // empty text means there is no line to wait for, as for moves made with no button
            // down.
            if (seen.Length > 0) pounce.WaitForOutput(seen, times: times);
        }
        Step("", 0, "mousemove", "--window", window, "100", "100");
        Step("pointer press", 1, "mousedown", "1");
        Step("window 200 300", 1, "mousemove", "--window", window, "200", "300");
        Step("window 300 400", 1, "mousemove", "--window", window, "300", "400");
        Step("pointer release", 1, "mouseup", "1");
        // A drag let go outside the window still ends.
        Step("", 0, "mousemove", "--window", window, "50", "600");
        Step("pointer press", 2, "mousedown", "1");
        Step("window 500 620", 1, "mousemove", "--window", window, "500", "620");
        Step("pointer release", 2, "mouseup", "1");

        WindowTests.X("key", "--window", window, "Escape");
        Thread.Sleep(150);
        Assert.False(pounce.WaitForExitQuickly(), "Escape closed the window; it belongs to the game");
        // This waits for the kill command only; the game's own exit is awaited on the next line.
        System.Diagnostics.Process.Start("kill", ["-TERM", pounce.Id.ToString()])!.WaitForExit();
        var (code, output, error) = pounce.WaitForExit();

        Assert.True(code == 0, $"exit {code}: {error}");
        // 360x640 is exactly 9:16, so screen y is 640 minus window y.
        Logged(@"pointer press frame \d+ window 100 100 screen 100 540", output);
        // 640 - 300 = 340. The frame number is left open because it depends on the machine's
        // speed.
        Logged(@"pointer move frame \d+ window 200 300 screen 200 340", output);
        Logged(@"pointer release frame \d+ window 300 400 screen 300 240", output);
        Logged(@"pointer press frame \d+ window 50 600 screen 50 40", output);
        Logged(@"pointer release frame \d+ window 500 620 screen 500 20", output);
        var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("pointer ") || l == "quit").ToList();
        Assert.Equal("quit", lines[^1]);
        Assert.Equal(1, lines.Count(l => l == "quit"));
        var kinds = lines.Where(l => l != "quit").Select(l => Regex.Match(l, @"pointer (\w+)").Groups[1].Value).ToList();
        // Moves are left out because their number may vary; the order of presses and releases may
        // not.
        Assert.Equal(["press", "release", "press", "release"], kinds.Where(k => k != "move"));
    }

    [DisplayFact(NeedsXdotool = true)]
    public void Losing_focus_pauses_the_game_and_getting_it_back_resumes_it()
    {
        WindowTests.RequireDisplay(xdotool: true);
        using var temp = new TempFolder();
        using var game = PounceProcess.Start(["--size", "360x640", "--data-dir", temp.File("game"), "--dump", temp.File("state.json")]);
        var gameWindow = WindowTests.FindWindow(game);
        game.WaitForOutput("window open");
        using var other = PounceProcess.Start(["--size", "180x320", "--data-dir", temp.File("other")]);
        var otherWindow = WindowTests.FindWindow(other);
        other.WaitForOutput("window open");

        // Starting with the game's own window gives a known state, whichever window had focus
        // after opening. The remaining three switches give lost, back, lost.
        foreach (var w in new[] { gameWindow, otherWindow, gameWindow, otherWindow })
        {
            WindowTests.X("windowfocus", w);
            Thread.Sleep(250);
        }
        System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();
        var (code, output, error) = game.WaitForExit();

        Assert.True(code == 0, $"exit {code}: {error}");
        var story = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("window ")).ToList();
        // Opening the second window may already have logged focus changes, so only the last three
        // lines are compared.
        Assert.Equal(["window lost focus: pausing", "window back: resuming", "window lost focus: pausing"], story.TakeLast(3));
        using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        // Focus ended on the other window, so the state dumped must still be paused.
        Assert.True(dump.RootElement.GetProperty("paused").GetBoolean());
    }

    private static void Logged(string pattern, string output) =>
        Assert.True(Regex.IsMatch(output, pattern), $"the log lacks /{pattern}/:\n{output}");

    /// <summary>
    /// A plain Fact, since it needs no display: the variables are removed from the child process
    /// only, so it also runs where a display exists.
    /// </summary>
    [Fact]
    public void Without_a_display_a_window_run_says_so_and_points_to_headless()
    {
        using var temp = new TempFolder();
        var (code, _, error) = PounceProcess.Run(["--frames", "5", "--data-dir", temp.File("data")], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(2, code);
        Assert.Contains("--headless", error);
        // Trimming drops the final newline, so one message counts as one line and a stack trace
        // would fail here.
        Assert.Single(error.Trim().Split('\n'));
    }
}
