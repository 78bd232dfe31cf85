/*
 * Runs the program without a window, feeds it scripted pointer and key events, and checks the log
 * and the JSON state it dumps at the end. Each test writes its script into a temporary folder,
 * runs the program to its end, makes sure the exit code is 0 and only then reads the dump. Events
 * are tied to frame numbers and not to real time, so exact frames and positions can be expected.
 */
using System.Text.Json;

namespace Pounce.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Two tests share this script. Its last event, at frame 15, sets the run length of 76 expected
    /// below, so moving that event changes the number.
    /// </summary>
    private const string Drag = """
        // a short drag: press, move, let go
        {"frame": 5, "press": [100, 100]}
        {"frame": 10, "move": [200, 300]}
        {"frame": 15, "release": [200, 300]}
        """;

    [Fact]
    public void A_script_drives_the_pointer_frame_by_frame_and_the_dump_shows_the_end_state()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("drag.jsonl"), Drag);

        var (code, output, error) = PounceProcess.Run(["--headless", "--scene", "Sandbox", "--frames", "30", "--input", temp.File("drag.jsonl"),
            "--log-pointer", "--dump", temp.File("out/state.json"), "--data-dir", temp.File("data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        // The default window is 540x960, exactly 9:16: screen y is 960 minus window y.
        Assert.Contains("pointer press frame 5 window 100 100 screen 100 860", output);
        // Screen y is 960 - 300 = 660. The release is at the same place as the move, so both lines
        // end alike.
        Assert.Contains("pointer move frame 10 window 200 300 screen 200 660", output);
        Assert.Contains("pointer release frame 15 window 200 300 screen 200 660", output);

        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("out/state.json")));
        var root = dump.RootElement;
        Assert.Equal("Sandbox", root.GetProperty("scene").GetString());
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        // Single also fails when two objects share the name, so the checks below cannot pass on
        // the wrong one.
        var capsule = root.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Capsule");
        Assert.Equal("Player", capsule.GetProperty("tag").GetString());
        Assert.True(capsule.GetProperty("active").GetBoolean());
        Assert.Equal(3, capsule.GetProperty("position").GetArrayLength());
        Assert.Equal(2, capsule.GetProperty("velocity").GetArrayLength());
        var camera = root.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Main Camera");
        // An object without a velocity leaves the property out altogether; it is not written as
        // null or zero.
        Assert.False(camera.TryGetProperty("velocity", out _));

        // The run ended by quitting the game.
        Assert.Contains("quit", File.ReadAllText(temp.File("data/pounce.log")));
    }

    [Theory]
    // Without --frames: a second past the script's last event, or 600 frames with no script.
    [InlineData(true, null, 76)]
    [InlineData(false, null, 600)]
    [InlineData(true, "7", 7)]
    public void The_run_length_follows_frames_or_the_script(bool withScript, string? frames, int expected)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("drag.jsonl"), Drag);
        var args = new List<string> { "--headless", "--dump", temp.File("state.json"), "--data-dir", temp.File("data") };
        // The script file is always written but passed only when asked for, so the second case
        // truly runs without one. In the third, --frames 7 wins although the script goes on to
        // frame 15.
        if (withScript) args.AddRange(["--input", temp.File("drag.jsonl")]);
        if (frames != null) args.AddRange(["--frames", frames]);

        var (code, _, error) = PounceProcess.Run(args);

        Assert.True(code == 0, $"exit {code}: {error}");
        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        Assert.Equal(expected, dump.RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// In the second case 20 frames count before the pause and 20 more from frame 80 to the end,
    /// which makes 40. Q is not a pause key, so all 100 count.
    /// </summary>
    [Theory]
    // Pause key taps in a 100-frame run; the game's clock counts only the frames not paused.
    [InlineData("{\"frame\": 20, \"key\": \"P\"}", 20, true)]
    [InlineData("{\"frame\": 20, \"key\": \"P\"}\n{\"frame\": 80, \"key\": \"Pause\"}", 40, false)]
    [InlineData("{\"frame\": 20, \"key\": \"Q\"}", 100, false)]
    public void The_pause_key_in_a_script_stops_the_games_clock(string script, int gameFrames, bool pausedAtEnd)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("keys.jsonl"), script);

        var (code, _, error) = PounceProcess.Run(["--headless", "--scene", "Practice", "--frames", "100", "--input", temp.File("keys.jsonl"),
            "--dump", temp.File("state.json"), "--data-dir", temp.File("data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        var root = dump.RootElement;
        // The dump's frame count is the game's own, so it falls short of the 100 frames run
        // whenever the game was paused.
        Assert.Equal(gameFrames, root.GetProperty("frames").GetInt32());
        // Time advances by a sixtieth of a second per counted frame: 20 frames give 0.3333,
        // compared to four decimal places.
        Assert.Equal(gameFrames / 60.0, root.GetProperty("time").GetDouble(), 4);
        Assert.Equal(pausedAtEnd, root.GetProperty("paused").GetBoolean());
    }
}
