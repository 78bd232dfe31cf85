using Pounce.Desktop.Replay;

using Raylib_cs;

namespace Pounce.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ReplayWindowTests(RecordedParRoute par) : IClassFixture<RecordedParRoute>
{
    /// <summary>The share of the progress bar drawn as played, read off a screenshot.</summary>
    private static double Played(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var bar = ReplayWindow.BarRect(image.Width, image.Height);
            var y = (int)(bar.Y + bar.Height / 2);
            var played = 0;
            for (var x = (int)bar.X + 2; x < (int)(bar.X + bar.Width) - 2; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R == ReplayWindow.Played.R && c.G == ReplayWindow.Played.G && c.B == ReplayWindow.Played.B) played++;
            }
            return played / (double)(bar.Width - 4);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private double Shot(string name, params string[] more)
    {
        var png = par.File(name + ".png");
        var (code, output, error) = PounceProcess.Run(["replay", par.Replay, "--frames", "40", "--screenshot", png, .. more], timeoutMs: 120_000);
        Assert.True(code == 0, $"exit {code}: {output}\n{error}");
        return Played(png);
    }

    [DisplayFact]
    public void The_window_seeks_by_zone_plays_at_the_speed_asked_and_shows_how_far_on_the_bar()
    {
        var start = Shot("start");
        var fast = Shot("fast", "--speed", "8");
        var hall = Shot("hall", "--zone", "The Great Hall", "--paused");
        var summit = Shot("summit", "--zone", "summit", "--paused");

        // 40 frames shown of a climb of about 4000: 1 % played at 1x, 8 % at 8x.
        Assert.InRange(start, 0.005, 0.015);
        Assert.InRange(fast, 0.065, 0.095);
        // Paused where the zone showed its banner: the Great Hall at 39 s of 60, the summit at the end.
        Assert.InRange(hall, 0.55, 0.75);
        Assert.InRange(summit, 0.95, 1.0);

        var (code, _, error) = PounceProcess.Run(["replay", par.Replay, "--zone", "The Moon"]);
        Assert.Equal(2, code);
        Assert.StartsWith("pounce: the replay reaches no zone 'The Moon' (it reaches The Doorstep, The Dotted Line,", error);
    }
}
