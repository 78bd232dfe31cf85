using Pounce.Game.Replay;

namespace Pounce.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ReplayWindowClimbTests
{
    /// <summary>One launch in the window, played with the mouse at the display's own frame times: into the game, some jumps, a pause, closed.</summary>
    private static void PlayAWhile(string data, int jumps)
    {
        using var game = PounceProcess.Start(["--size", "540x960", "--data-dir", data]);
        var window = WindowTests.FindWindow(game);
        game.WaitForOutput("window open");
        void Click(int x, int y, int afterMs)
        {
            WindowTests.X("mousemove", "--window", window, x.ToString(), y.ToString());
            Thread.Sleep(100);
            WindowTests.X("mousedown", "1");
            Thread.Sleep(100);
            WindowTests.X("mouseup", "1");
            Thread.Sleep(afterMs);
        }
        Thread.Sleep(2500);
        Click(270, 532, 1500); // the notice
        Click(60, 500, 2500);  // the intro
        Click(270, 530, 2500); // start
        (int, int)[] pulls = [(283, 556), (201, 563), (355, 546)];
        for (var i = 0; i < jumps; i++)
        {
            WindowTests.X("mousemove", "--window", window, "270", "480");
            Thread.Sleep(100);
            WindowTests.X("mousedown", "1");
            Thread.Sleep(60);
            WindowTests.X("mousemove", "--window", window, pulls[i].Item1.ToString(), pulls[i].Item2.ToString());
            Thread.Sleep(120);
            WindowTests.X("mouseup", "1");
            Thread.Sleep(2500);
        }
        WindowTests.X("key", "--window", window, "p");
        Thread.Sleep(700);
        WindowTests.X("key", "--window", window, "p");
        Thread.Sleep(500);
        System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();
        var (code, _, error) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {error}");
    }

    [DisplayFact(NeedsXdotool = true)]
    public void A_climb_played_with_the_mouse_over_two_window_launches_plays_again_headless_as_recorded()
    {
        WindowTests.RequireDisplay(xdotool: true);
        using var temp = new TempFolder();
        var data = temp.File("data");
        PlayAWhile(data, jumps: 2);
        PlayAWhile(data, jumps: 1);

        var replay = Path.Combine(data, ReplayRecorder.Folder, ReplayRecorder.CurrentName);
        var (code, output, error) = PounceProcess.Run(["replay", replay, "--headless"], timeoutMs: 120_000);
        Assert.True(code == 0, $"exit {code}: {output}\n{error}");
        Assert.Matches(@"launch 1: \d+ frames, (\d+) of \1 checkpoints matched", output);
        Assert.Matches(@"launch 2: \d+ frames, (\d+) of \1 checkpoints matched", output);
        Assert.Contains("replayed as recorded", output);
        Assert.Matches(@"jumps: [1-9]\d*\n", output);
        Assert.DoesNotMatch(@"time: 00\.00", output);
    }
}
