/*
 * Plays a ready-made input script through the real program, headless, and judges the climb from
 * the JSON state dumped at the end of the run. The script is parsed here first, so that a pass
 * cannot rest on pointer events or on keys and pad mixed.
 */
using System.Text.Json;
using Pounce.Host.Input;

namespace Pounce.Desktop.Tests;

public class NoMouseClimbRunTests
{
    // Notice, intro, start and seven jumps with keys only, or with a pad only, in the real program
    // from a fresh folder.
    [Theory]
    [InlineData("keys-to-the-dotted-line.jsonl")]
    [InlineData("pad-to-the-dotted-line.jsonl")]
    public void The_climb_can_be_played_into_its_second_zone_without_a_mouse(string name)
    {
        var script = Path.Combine(AppContext.BaseDirectory, name);
        var parsed = InputScript.Parse(File.ReadAllText(script), script);
        Assert.Empty(parsed.Pointer.Events);
        // Holds for a script with no events too; the jump count at the end rules that out.
        Assert.True(parsed.Keyboard.Events.Count == 0 || parsed.Gamepad.Events.Count == 0, "one hand at a time");
        using var temp = new TempFolder();
        var data = temp.File("data");

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "2000", "--input", script,
            "--dump", temp.File("state.json"), "--data-dir", data]);
        // Checked before the dump is read, so a failed run reports its own error output rather
        // than a missing file.
        Assert.True(code == 0, $"exit {code}: {error}");

        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        JsonElement At(string name) => objects.First(o => o.GetProperty("name").GetString() == name);
        var cat = At("Player New");
        var pc = cat.GetProperty("components").GetProperty("PlayerController");
        var zoneLine = At("The Dotted Line").GetProperty("position")[1].GetSingle();
        Assert.True(pc.GetProperty("isGrounded").GetBoolean());
        // Height alone could be met in mid-jump, hence the grounded check before it.
        Assert.True(cat.GetProperty("position")[1].GetSingle() > zoneLine + 0.25f, "at rest above the second zone's line");
        Assert.Equal(2, pc.GetProperty("zoneTimerList").GetArrayLength());
        var menu = At("Menu Manager").GetProperty("components").GetProperty("MenuManager");
        Assert.Equal(7, menu.GetProperty("totalJumpCount").GetInt32());
    }
}
