/*
 * Checks input scripts, which hold one JSON object per line with a frame and one action, from the
 * parser's complaints to what the host's devices show. Parse yields pointer, keyboard and gamepad
 * sources; the tests sample the pointer by frame number, or set a source on a test host and note
 * the device's state after each Frame call. Those runs begin at frame 0, so entry i of a result
 * list shows frame i. Scripted sources are also filled by hand, to check that their events are
 * kept in frame order.
 */
using System.Numerics;
using Pounce.Host.Input;

namespace Pounce.Host.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("""{"frame": "x", "press": [1, 2]}""", "\"frame\" must be a whole number")]
    [InlineData("""{"frame": -1, "press": [1, 2]}""", "\"frame\" must be a whole number")]
    [InlineData("""{"frame": 1.5, "press": [1, 2]}""", "\"frame\" must be a whole number")]
    [InlineData("""{"frame": 10000001, "press": [1, 2]}""", "frame 10000001 is beyond any run")]
    [InlineData("""{"frame": 10000000, "press": [1, 2]}""", null)]
    [InlineData("""{"frame": 99999999999999999999, "press": [1, 2]}""", "\"frame\" must be a whole number")]
    [InlineData("""{"frame": 4, "press": [1, 2]}""", "frame 4 comes before frame 5 of line 1")]
    [InlineData("""{"frame": 7, "press": ["1", 2]}""", "\"press\" must be [x, y]")]
    [InlineData("""{"frame": 7, "move": [1]}""", "\"move\" must be [x, y]")]
    [InlineData("""{"frame": 7, "release": [1, null]}""", "\"release\" must be [x, y]")]
    [InlineData("""{"frame": 7, "press": [1, 2], "release": [1, 2]}""", "one action per line")]
    [InlineData("""{"frame": 7, "key": "P", "text": "a"}""", "one action per line")]
    [InlineData("""{"frame": 7}""", "expected \"press\", \"move\", \"release\", \"click\", \"key\", \"down\", \"up\", \"text\", \"pad\" or \"stick\"")]
    [InlineData("""{"frame": 7, "click": [1, 2]}""", "\"click\" must name an object by its path")]
    [InlineData("""{"frame": 7, "click": "/Menu"}""", "\"click\" must name an object by its path")]
    [InlineData("""{"frame": 7, "pad": "A"}""", "\"pad\" must name a button")]
    [InlineData("""{"frame": 7, "pad": "None"}""", "\"pad\" must name a button")]
    [InlineData("""{"frame": 7, "pad": "3"}""", "\"pad\" must name a button")]
    [InlineData("""{"frame": 7, "pad": "dpaddown"}""", null)]
    [InlineData("""{"frame": 7, "stick": [0, 1.5]}""", "\"stick\" must be [x, y], each from -1 to 1")]
    [InlineData("""{"frame": 7, "stick": [0]}""", "\"stick\" must be [x, y]")]
    [InlineData("""{"frame": 7, "down": "Shift"}""", "\"down\" must name a key")]
    [InlineData("""{"frame": 7, "up": 3}""", "\"up\" must name a key")]
    [InlineData("""{"frame": 7, "tap": "P"}""", "unknown action \"tap\"")]
    [InlineData("""{"frame": 7, "key": "Q2"}""", "\"key\" must name a key")]
    [InlineData("""{"frame": 7, "key": "3"}""", null)]
    [InlineData("""{"frame": 7, "key": "13"}""", "\"key\" must name a key")]
    [InlineData("""{"frame": 7, "key": "None"}""", "\"key\" must name a key")]
    [InlineData("""{"frame": 7, "key": 16}""", "\"key\" must name a key")]
    [InlineData("""{"frame": 7, "text": ""}""", "\"text\" must be 1 to 64 characters")]
    [InlineData("""{"frame": 7, "text": 42}""", "\"text\" must be 1 to 64 characters")]
    [InlineData("""[1, 2]""", "expected an object")]
    [InlineData("""{"frame": 7, "press": [1, 2]""", "not valid JSON")]
    public void A_bad_line_is_named_with_the_reason(string line, string? expected)
    {
        // Line 1 sets frame 5; the line under test is line 4.
        var text = "{\"frame\": 5, \"move\": [0, 0]}\n// a drag\n\n" + line;
        // For a good line, parsing without an exception is the whole check.
        if (expected == null)
        {
            InputScript.Parse(text, "drag.jsonl");
            return;
        }
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "drag.jsonl"));
        Assert.StartsWith("drag.jsonl, line 4: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Null means the name is refused. Digits work one at a time, so "9" is D9 while "10" is
    /// nothing, and "/" is the character just before "0" in ASCII, which tests the lower edge of
    /// the digit range. "Shift" fails because the key is named by its side, as in LeftShift.
    /// </summary>
    [Theory]
    [InlineData("P", Key.P)]
    [InlineData("p", Key.P)]
    [InlineData("pause", Key.Pause)]
    [InlineData("0", Key.D0)]
    [InlineData("9", Key.D9)]
    [InlineData("D4", Key.D4)]
    [InlineData("F11", Key.F11)]
    [InlineData("None", null)]
    [InlineData("10", null)]
    [InlineData("/", null)]
    [InlineData("", null)]
    [InlineData("Shift", null)]
    public void Keys_are_named_as_the_game_knows_them_in_any_case_or_by_a_digit(string name, Key? expected) =>
        Assert.Equal(expected, InputScript.ParseKey(name));

    [Fact]
    public void A_script_gives_press_and_release_once_each_at_their_frames()
    {
        var empty = InputScript.Parse("// nothing yet\n", "s");
        // With no events the last frame is -1, which keeps an empty script apart from one that
        // ends at frame 0.
        Assert.Equal(-1, empty.LastFrame);
        var script = InputScript.Parse("""
            {"frame": 0, "move": [1, 1]}
            {"frame": 2, "press": [10, 20]}
            {"frame": 3, "move": [15, 25]}
            {"frame": 5, "release": [30, 40]}
            """, "s");
        // Samples frames 0 to 6 in order, one past the release, to see what the pointer does once
        // the script has run out.
        var samples = Enumerable.Range(0, 7).Select(f => script.Pointer.Sample(f)).ToArray();
        Assert.Equal(new[] { false, false, true, false, false, false, false }, samples.Select(s => s.Pressed));
        Assert.Equal(new[] { false, false, false, false, false, true, false }, samples.Select(s => s.Released));
        // The pointer counts as down from its press at frame 2 through frame 4, and is already up
        // in frame 5, the frame of its release.
        Assert.Equal(new[] { false, false, true, true, true, false, false }, samples.Select(s => s.Down));
        // Frame 4 has no event, so the position is still that of the move at frame 3; likewise
        // frame 6 keeps the place of the release.
        Assert.Equal(new Vector2(15, 25), samples[4].WindowPosition);
        Assert.Equal(new Vector2(30, 40), samples[6].WindowPosition);
        Assert.Equal(5, script.LastFrame);
    }

    [Fact]
    public void Key_and_text_events_reach_the_hosts_keyboard_at_their_frames()
    {
        // Frame 2 carries two texts and a key. The texts join to 42é in script order, while the
        // tap of 7 shows as a press of D7 and adds nothing to the typed text.
        var script = InputScript.Parse("""
            {"frame": 1, "key": "enter"}
            {"frame": 2, "text": "4"}
            {"frame": 2, "text": "2é"}
            {"frame": 2, "key": "7"}
            """, "s");
        using var host = TestHost.Create();
        host.Keyboard.Source = script.Keyboard;
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            host.Frame(1 / 60f);
            var k = host.Keyboard;
            seen.Add($"{k.WasPressed(Key.Enter)} {k.IsDown(Key.Enter)} {k.WasReleased(Key.Enter)} {k.WasPressed(Key.D7)} [{k.Typed.ToString()}]");
        }
        Assert.Equal(new[]
        {
            "False False False False []",
            "True True False False []",     // a tap: down in its frame ...
            "False False True True [42é]",  // ... up in the next; texts of one frame in order
            "False False False False []",
        }, seen);

        // Taps added by hand out of order still come in frame order.
        var keys = new ScriptedKeyboard();
        keys.Tap(3, Key.A);
        keys.Tap(1, Key.B);
        Assert.Equal(new[] { Key.B, Key.A }, keys.Events.Select(e => e.Key));
    }

    [Fact]
    public void A_key_held_down_stays_down_until_its_up_and_taps_beside_it_still_come_up()
    {
        // Names match in any case, so "leftshift" ends what "LeftShift" began. The run goes one
        // frame past that, to see that the release shows for a single frame.
        var script = InputScript.Parse("""
            {"frame": 1, "down": "LeftShift"}
            {"frame": 2, "key": "Up"}
            {"frame": 2, "down": "LeftShift"}
            {"frame": 4, "up": "leftshift"}
            {"frame": 4, "up": "Right"}
            """, "s");
        using var host = TestHost.Create();
        host.Keyboard.Source = script.Keyboard;
        var seen = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            host.Frame(1 / 60f);
            var k = host.Keyboard;
            seen.Add($"{k.WasPressed(Key.LeftShift)} {k.IsDown(Key.LeftShift)} {k.WasReleased(Key.LeftShift)} {k.IsDown(Key.Up)} {k.WasReleased(Key.Up)} {k.WasReleased(Key.Right)}");
        }
        Assert.Equal(new[]
        {
            "False False False False False False",
            "True True False False False False",   // down: pressed once ...
            "False True False True False False",   // ... a second down of a held key is no new press
            "False True False False True False",   // the tap beside it comes up on its own
            "False False True False False False",   // up; an up of a key never down is nothing
            "False False False False False False",
        }, seen);
    }

    [Fact]
    public void Pad_taps_and_stick_leans_reach_the_hosts_gamepad_and_a_script_without_them_has_no_pad()
    {
        // The lean (0.6, 0.8) has length 1, a full lean, so taking out the dead zone leaves it at
        // 1.00. It lasts through frame 2, which has no event, until frame 3 centres the stick,
        // whereas the taps show in frame 1 only.
        var script = InputScript.Parse("""
            {"frame": 1, "pad": "South"}
            {"frame": 1, "pad": "South"}
            {"frame": 1, "pad": "East"}
            {"frame": 1, "stick": [0.6, 0.8]}
            {"frame": 3, "stick": [0, 0]}
            """, "s");
        using var host = TestHost.Create();
        host.Gamepad.Source = script.Gamepad;
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            host.Frame(1 / 60f);
            var p = host.Gamepad;
            // Connected is noted as well because the pad must be there from frame 0, before the
            // script's first pad event.
            seen.Add($"{p.Connected} {p.WasPressed(PadButton.South)} {p.WasPressed(PadButton.East)} {p.LeftStick.Length():0.00}");
        }
        // Two taps of a button in one frame are one press.
        Assert.Equal(new[] { "True False False 0.00", "True True True 1.00", "True False False 1.00", "True False False 0.00" }, seen);

        // Events added by hand out of order still come in frame order.
        var pad = new ScriptedGamepad();
        // Taps and leans share one event list, so the lean at frame 1 has to be sorted ahead of
        // both taps.
        pad.Tap(3, PadButton.East);
        pad.Lean(1, Vector2.UnitY);
        pad.Tap(2, PadButton.South);
        Assert.Equal(new long[] { 1, 2, 3 }, pad.Events.Select(e => e.Frame));

        // A script with only key lines still gives a gamepad source, but one that reports no pad,
        // so Connected turns from true to false here.
        host.Gamepad.Source = InputScript.Parse("""{"frame": 1, "key": "P"}""", "k").Gamepad;
        host.Frame(1 / 60f);
        Assert.False(host.Gamepad.Connected);
    }

    [Fact]
    public void A_click_by_path_presses_and_lets_go_where_its_widget_stands_then_and_says_once_when_it_is_not_there()
    {
        using var host = TestHost.Create();
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent(new Pounce.Host.UI.Canvas());
        var button = host.CreateObject("Go", null, canvas);
        var rect = (Pounce.Host.UI.UiRect)button.AddComponent(new Pounce.Host.UI.UiRect { Size = new System.Numerics.Vector2(200, 100) });
        // The key at frame 3 falls between the first click's press and its release. The script is
        // still in order, because the frames written on the lines are what must not run backwards.
        var script = InputScript.Parse("""
            {"frame": 2, "click": "Canvas/Go"}
            {"frame": 3, "key": "P"}
            {"frame": 6, "click": "Canvas/Gone"}
            """, "clicks.jsonl");
        // A click presses at its own frame and lets go two frames later, so the one at frame 6
        // ends the script at 8, and the one at frame 2 releases at 4.
        Assert.Equal(8, script.LastFrame);
        // A click names an object and not a point, so the pointer needs the host and its screen
        // before it is sampled, to find where that object stands.
        script.Pointer.LocateIn(host, host.Screen);
        var lines = new List<string>();
        host.Log.Written += (_, line) => lines.Add(line);

        // Worked out before the button moves, and in window coordinates, because that is what the
        // samples report.
        var middle = host.Screen.ScreenToWindow(Pounce.Host.Input.PointerTargets.ScreenPointOf(host, "Canvas/Go")!.Value);
        Assert.False(script.Pointer.Sample(1).Down);
        var press = script.Pointer.Sample(2);
        Assert.True(press.Pressed);
        Assert.Equal(middle, press.WindowPosition);
        rect.AnchoredPosition = new System.Numerics.Vector2(100, 0); // the button moves before the release
        var release = script.Pointer.Sample(4);
        Assert.True(release.Released);
        // The release looks the button up afresh and does not reuse the place of the press. The
        // shift of 100 canvas units is scaled by the screen height over 1920, so at a height of
        // 960 it would be 50.
        Assert.Equal(middle.X + 100 * host.Screen.Height / 1920f, release.WindowPosition.X, 0.01f);

        Assert.Equal(release.WindowPosition, script.Pointer.Sample(6).WindowPosition); // nothing there: the pointer stays
        // Samples the release of the missing click too, so that a second message about it would
        // break the count below.
        script.Pointer.Sample(8);
        Assert.Single(lines, l => l.Contains("nothing to click at 'Canvas/Gone'"));
    }
}
