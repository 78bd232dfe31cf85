/*
 * Runs the built program in a real window as a child process and judges it from outside: by exit
 * code, printed text, saved files and the pixels of its screenshots. Each launch gets its own data
 * folder under a temporary one, so no saved state passes between launches. Look reduces a
 * screenshot to two numbers, which the first test compares between a running and a paused launch.
 * The other tests cover a quit during a pause and a start scene that does not exist.
 */
using System.Diagnostics;
using System.Text.Json;

using Raylib_cs;

namespace Pounce.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class PauseWindowTests
{
    private const int Width = 360, Height = 640;

    /// <summary>Brightness of the play area, and how many of its pixels in the band of the "Paused" label are near white.</summary>
    private static (double Mean, int White) Look(string png)
    {
        var image = Raylib.LoadImage(png);
        // The image lives in native memory, so the finally releases it even when the size check
        // fails.
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            double sum = 0;
            var n = 0;
            var white = 0;
            // Every second pixel each way is sampled, 180 x 320 = 57,600 in all, so the white
            // count is in samples and stands for about four times as many pixels.
            for (var y = 0; y < Height; y += 2)
                for (var x = 0; x < Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    sum += c.R + c.G + c.B;
                    n++;
                    if (y > Height * 0.4 && y < Height * 0.6 && c.R > 230 && c.G > 230 && c.B > 230) white++;
                }
            // The sum holds three channels a sample, so dividing by n and by 3 gives a mean from 0
            // to 255.
            return (sum / n / 3, white);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void The_pause_key_dims_the_window_over_a_clock_that_stands_still()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        var looks = new List<(double Mean, int White)>();
        // Both launches get a key at frame 5, so only the key differs. The order matters: the
        // results are taken from the list by index below.
        foreach (var (name, script) in new[] { ("running", "{\"frame\": 5, \"key\": \"Q\"}"), ("paused", "{\"frame\": 5, \"key\": \"P\"}") })
        {
            File.WriteAllText(temp.File(name + ".jsonl"), script);
            var (code, _, error) = PounceProcess.Run(["--scene", "Practice", "--size", $"{Width}x{Height}", "--frames", "30", "--input", temp.File(name + ".jsonl"),
                "--screenshot", temp.File(name + ".png"), "--dump", temp.File(name + ".json"), "--data-dir", temp.File("data-" + name)]);
            Assert.True(code == 0, $"exit {code}: {error}");
            looks.Add(Look(temp.File(name + ".png")));
            using var dump = JsonDocument.Parse(File.ReadAllText(temp.File(name + ".json")));
            // Both launches ask for 30 frames, but the dump's count stays at 5 once the pause key
            // is pressed at frame 5.
            Assert.Equal(name == "paused" ? 5 : 30, dump.RootElement.GetProperty("frames").GetInt32());
        }
        var (running, paused) = (looks[0], looks[1]);
        Assert.True(paused.Mean < running.Mean * 0.7, $"paused brightness {paused.Mean:0} against {running.Mean:0} running");
        // With 60 white samples when paused, the running picture may hold at most 11, as 60 / 5 =
        // 12 must not be reached.
        Assert.True(paused.White > 50 && running.White < paused.White / 5, $"label pixels: paused {paused.White}, running {running.White}");
    }

    [DisplayFact]
    public void A_paused_window_still_quits_and_saves_on_sigterm()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("pause.jsonl"), "{\"frame\": 3, \"key\": \"Pause\"}");
        // No frame limit is given, so the program runs until the signal ends it.
        using var pounce = PounceProcess.Start(["--scene", "Practice", "--size", $"{Width}x{Height}", "--input", temp.File("pause.jsonl"), "--data-dir", temp.File("data")]);
        WindowTests.FindWindow(pounce);
        // Signalling before this line appears could end a game not yet paused, and the test would
        // prove nothing about the pause.
        pounce.WaitForOutput("pause key: pausing");

        Process.Start("kill", ["-TERM", pounce.Id.ToString()])!.WaitForExit();
        var (code, output, error) = pounce.WaitForExit();

        Assert.True(code == 0, $"exit {code}: {error}");
        // Asked to quit while paused, it quit from the pause: nothing resumed the game first.
        Assert.DoesNotContain("resuming", output);
        // The quit ran the game's quit and destroy callbacks, which save.
        Assert.Equal("quit", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim());
        Assert.True(File.Exists(temp.File("data/CatData.dat")), "nothing was saved");
    }

    [DisplayFact]
    public void A_start_scene_that_fails_is_shown_in_the_window_not_an_empty_world()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        var (code, _, error) = PounceProcess.Run(["--scene", "Nowhere", "--size", $"{Width}x{Height}", "--frames", "10",
            "--screenshot", temp.File("shot.png"), "--data-dir", temp.File("data")]);

        Assert.Equal(2, code);
        Assert.Contains("no scene named 'Nowhere'", error);
        Assert.Contains("no scene named 'Nowhere'", File.ReadAllText(temp.File("data/pounce.log")));
        // The message panel stands in the middle of the play area; above it, the empty world.
        var image = Raylib.LoadImage(temp.File("shot.png"));
        try
        {
            var text = 0;
            // Rows 170 to 468 are searched for bright red and green; blue is ignored, so white and
            // yellowish text both count.
            for (var y = Height / 4 + 10; y < Height * 3 / 4 - 10; y += 2)
                for (var x = 30; x < Width - 30; x += 2)
                    if (Raylib.GetImageColor(image, x, y) is { R: > 200, G: > 150 }) text++;
            Assert.True(text > 100, $"only {text} pixels of text in the message panel");
            var panel = Raylib.GetImageColor(image, 25, Height / 2);
            var above = Raylib.GetImageColor(image, Width / 2, Height / 8);
            Assert.NotEqual((above.R, above.G, above.B), (panel.R, panel.G, panel.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
