/*
 * Drives one talker zone through DialogueRig and checks which files it speaks, what text it shows,
 * when its box closes and when its voice is stopped; a second class checks the talkers of the
 * content scene. A typical rig test calls StartPlaying, moves the cat into the trigger and steps
 * the host until a condition holds. Triggers arrive with the physics step, so a move has no effect
 * until a later step. Files are named F0, F1 and so on by array index, and rig.Spoken collects
 * that name at each voice start. Both classes share one xunit collection, so they do not run in
 * parallel over the static events.
 */
using System.Numerics;
using Pounce.Host.Rendering;
using Pounce.Game.Dialogue;

namespace Pounce.Game.Tests.Dialogue;

[Collection("save state")] // the event hub is process-wide
public sealed class NPCZoneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequential_zone_started_after_the_menu_speaks_A_B_C_then_goes_or_stays_silent(bool destroy)
    {
        using var rig = new DialogueRig(new[] { "a", "b", "c" }, z => z.destroyOnLastDialogue = destroy);
        rig.StartPlaying(); // frames in the menu first: each resets the zone, and the first file stays first
        rig.CatIn();
        // Each wait is 0.1 s and each file one letter long, so 3 s lies far past the end of F2.
        rig.Seconds(3);
        Assert.Equal(new[] { "F0", "F1", "F2" }, rig.Spoken);
        // The index ends one past the last file, which is how a finished sequential zone is told
        // from one still on F2.
        Assert.Equal(3, rig.Zone.i);
        Assert.Equal(destroy, rig.Zone.GameObject.IsDestroyed);
        Assert.False(rig.Box.ActiveSelf);
    }

    [Fact]
    public void Leaving_during_the_wait_skips_a_later_file_for_good_but_never_the_first()
    {
        using var rig = new DialogueRig(new[] { "a", "b", "c" }, z =>
        {
            // Half-second waits leave room to go out and come back while one is still running; the
            // rig's usual 0.1 s would be over first.
            z.waitToTalkTime = 0.5f;
            z.waitBetweenDialogues = 0.5f;
        });
        rig.StartPlaying();
        rig.CatIn();
        // 0.2 s is less than the 0.5 s wait, so the cat leaves before F0 has begun.
        rig.Seconds(0.2f);
        rig.CatOut();
        rig.Seconds(0.2f);
        rig.CatIn();
        rig.Until(() => rig.Spoken.Count == 1);
        Assert.Equal(new[] { "F0" }, rig.Spoken); // the first file waits for the cat

        // F0 is over and the 0.5 s gap before F1 is running. Leaving 0.2 s into it uses F1 up, so
        // the cat's return is answered by F2.
        rig.Until(() => !rig.Zone.IsSpeaking);
        rig.Seconds(0.2f); // into the wait before the second file
        rig.CatOut();
        rig.Seconds(0.2f);
        rig.CatIn();
        rig.Until(() => rig.Spoken.Count == 2);
        Assert.Equal(new[] { "F0", "F2" }, rig.Spoken);
    }

    [Fact]
    public void Each_climb_hears_a_talker_from_its_first_file()
    {
        using var rig = new DialogueRig(new[] { "a", "b", "c" });
        rig.StartPlaying();
        rig.CatIn();
        rig.Until(() => rig.Spoken.Count == 2);
        rig.CatOut();
        // The leave has to be delivered by a physics step before the restart, or the later CatIn
        // would not count as a new entry.
        rig.Host.Step(2);

        rig.Menu.ResetPlayer(); // the win screen's restart: a new climb
        rig.Host.Step(2);
        rig.CatIn();
        rig.Until(() => rig.Spoken.Count == 3);
        // Without the reset the third start would be F2, the file after the last one heard.
        Assert.Equal(new[] { "F0", "F1", "F0" }, rig.Spoken);
    }

    [Fact]
    public void Any_collider_leaving_stops_the_character_and_closes_the_box()
    {
        using var rig = new DialogueRig(new[] { "a long line to type out" });
        rig.StartPlaying();
        // The 4 by 4 zone reaches from -2 to 2. The stone's unit box covers -2 to -1 on both axes
        // and the cat's covers -0.5 to 0.5, so both are inside without pushing each other.
        rig.Stone.Position = new(-1.5f, -1.5f, 0);
        rig.Host.Step(2);
        rig.CatIn();
        rig.Until(() => rig.Zone.IsSpeaking);
        Assert.True(rig.Box.ActiveSelf);
        // Stops are also raised in the menu frames, so only growth from this point tells anything.
        var stops = rig.Stops;
        // The cat stays at the origin; the stone alone leaves, and that is enough to end the
        // speech.
        rig.Stone.Position = new(-30, 0, 0);
        rig.Host.Step(2);
        var typed = rig.Text.Text;
        rig.Seconds(0.5f);
        Assert.False(rig.Box.ActiveSelf);
        Assert.Equal(typed, rig.Text.Text); // the typing stopped with it
        Assert.True(rig.Stops > stops);
    }

    [Fact]
    public void A_two_letter_line_shows_a_space_and_a_letter_at_once_then_the_next_letter_then_its_pause()
    {
        using var rig = new DialogueRig(new[] { "ab", "ab" }, z =>
        {
            // Long, different pauses make the letter pause and the line pause tell apart in the
            // timings below.
            z.letterPause = 0.2f;
            z.nextLineTime = 0.5f;
        });
        rig.StartPlaying();
        rig.CatIn();
        rig.Until(() => rig.Zone.IsSpeaking);
        Assert.Equal(" a", rig.Text.Text);
        // Timing starts with the first letter already on screen, since the space and the letter
        // come in the same frame as the start of speech.
        var start = rig.Now;
        rig.Until(() => rig.Text.Text == " ab");
        Assert.InRange(rig.Now - start, 0.19f, 0.22f);
        rig.Until(() => !rig.Zone.IsSpeaking);
        // 0.2 s after a, 0.2 s after b and the 0.5 s line pause make 0.9 s; the range leaves room
        // for rounding to whole frames.
        Assert.InRange(rig.Now - start, 0.89f, 0.94f);
    }

    [Fact]
    public void A_file_ending_in_a_line_feed_speaks_one_more_empty_line()
    {
        // Measures one file from the start of speech to its end in a rig of its own, disposed
        // before the next call builds another, so the two measurements share no zone.
        float Duration(string file)
        {
            using var rig = new DialogueRig(new[] { file, file }, z => z.nextLineTime = 0.3f);
            rig.StartPlaying();
            rig.CatIn();
            rig.Until(() => rig.Zone.IsSpeaking);
            var start = rig.Now;
            rig.Until(() => !rig.Zone.IsSpeaking);
            return rig.Now - start;
        }

        // The line feed leaves an empty second line. It has no letters to type but still costs its
        // line pause of 0.3 s, so the two durations differ by about that much.
        Assert.InRange(Duration("ab\n") - Duration("ab"), 0.28f, 0.35f);
    }

    [Fact]
    public void Random_mode_with_four_files_from_one_never_draws_zero_or_repeats_across_cycles()
    {
        using var rig = new DialogueRig(new[] { "z", "a", "b", "c" }, z =>
        {
            z.isRandom = true;
            // The draw starts at index 1, so F1, F2 and F3 are in it and F0 is left out.
            z.minRandVal = 1;
        });
        rig.StartPlaying();
        rig.CatIn();
        rig.Until(() => rig.Spoken.Count >= 9, 30);
        // Nine starts cover a first cycle of three and three later cycles of two. If the first
        // cycle ends with F2, the next two must be F1 and F3 in either order.
        var drawn = rig.Spoken.Take(9).ToList();
        Assert.DoesNotContain("F0", drawn);
        // Sorted before comparing, because the order inside a cycle is random and only its members
        // are fixed.
        Assert.Equal(new[] { "F1", "F2", "F3" }, drawn.Take(3).Order());
        for (var k = 1; k < drawn.Count; k++) Assert.NotEqual(drawn[k - 1], drawn[k]);
        // After the first cycle each cycle is the two files the last one did not end with.
        for (var c = 3; c + 2 <= drawn.Count; c += 2)
            Assert.Equal(new[] { "F1", "F2", "F3" }.Except(new[] { drawn[c - 1] }).Order(), drawn.Skip(c).Take(2).Order());
    }

    [Fact]
    public void Returning_to_the_menu_mid_line_stops_typing_closes_the_box_and_keeps_stopping_the_voice()
    {
        using var rig = new DialogueRig(new[] { "a long line to type out", "a long line to type out" });
        rig.StartPlaying();
        rig.CatIn();
        // A few letters of the 23 are out, so the menu comes back in the middle of the line.
        rig.Until(() => rig.Text.Text.Length > 4);
        rig.Menu.playing = false;
        // The zone needs one frame to see that the game is no longer played; the text and the stop
        // count are taken after it.
        rig.Host.Step(1);
        var typed = rig.Text.Text;
        var stops = rig.Stops;
        rig.Host.Step(10);
        Assert.Equal(typed, rig.Text.Text);
        Assert.False(rig.Box.ActiveSelf || rig.Zone.IsSpeaking);
        // One stop is raised in each menu frame, so ten frames add exactly ten.
        Assert.Equal(stops + 10, rig.Stops);
    }

    [Theory]
    [InlineData(1, 0)] // a single file
    [InlineData(3, 2)] // the range holds one index
    [InlineData(2, -3)] // below the first file
    [InlineData(2, 5)] // past the last file
    public void Random_mode_with_too_few_files_to_draw_from_never_hangs_or_reads_outside(int files, int minRandVal)
    {
        using var rig = new DialogueRig(Enumerable.Range(0, files).Select(k => "x" + k).ToArray(), z =>
        {
            z.isRandom = true;
            z.minRandVal = minRandVal;
        });
        rig.StartPlaying();
        rig.CatIn();
        // A draw that looped without finding a file would hang inside this call, so getting past
        // it is part of the test.
        rig.Seconds(3);
        // The number after the F is the file's index, so F2 reads as 2 and must lie inside the
        // array.
        Assert.All(rig.Spoken, name => Assert.InRange(int.Parse(name[1..]), 0, files - 1));
        Assert.InRange(rig.Zone.i, 0, files - 1);
        // Only a range that starts past the last file stays silent: 5 is not below 2. The other
        // three cases, even the one at -3, must speak.
        Assert.Equal(minRandVal < files, rig.Spoken.Count > 0);
    }

    [Fact]
    public void A_monologue_types_every_line_in_turn_with_the_box_up_and_the_voice_on_to_its_end()
    {
        using var rig = new DialogueRig(new[] { "ab\ncd\nef", "x" });
        rig.StartPlaying();
        rig.CatIn();
        rig.Until(() => rig.Zone.IsSpeaking);
        // Taken once speech has begun, so the stops of the menu frames before it do not count.
        var stops = rig.Stops;
        var shown = new List<string>();
        // Steps one frame at a time so that the box, the voice and the text are looked at in each
        // frame of the monologue, not only at its end.
        while (rig.Zone.IsSpeaking)
        {
            Assert.True(rig.Box.ActiveSelf, $"the speech box closed while \"{rig.Text.Text}\" was spoken");
            Assert.Equal(stops, rig.Stops); // the voice plays through the whole file
            // The text stays the same over several frames, as during a line pause, so it is noted
            // only when it changes.
            if (shown.Count == 0 || shown[^1] != rig.Text.Text) shown.Add(rig.Text.Text);
            rig.Host.Step(1);
            // Bounds the loop by the host's clock, as a zone that never stopped speaking would
            // otherwise keep the test running forever.
            Assert.True(rig.Now < 10, "the monologue never ended");
        }
        // Each line starts over with a space instead of adding to the line before, and its first
        // letter comes together with that space.
        Assert.Equal(new[] { " a", " ab", " c", " cd", " e", " ef" }, shown);
        Assert.Equal(new[] { "F0" }, rig.Spoken);
        rig.Host.Step(2);
        Assert.True(rig.Stops > stops, "the voice went on after the last line");
        Assert.False(rig.Box.ActiveSelf);
    }

    [Fact]
    public void A_talker_left_mid_file_stays_silent_until_the_cat_comes_back()
    {
        using var rig = new DialogueRig(new[] { "a long line to type out", "b", "c" });
        rig.StartPlaying();
        rig.CatIn();
        rig.Until(() => rig.Zone.IsSpeaking);
        rig.CatOut();
        // Five seconds outlast the 0.1 s waits many times over, so a zone that went on by itself
        // would have started F1 by now.
        rig.Seconds(5);
        Assert.Equal(new[] { "F0" }, rig.Spoken);
        Assert.False(rig.Box.ActiveSelf, "the box stayed up");
        Assert.False(rig.Zone.IsSpeaking, "the zone still thinks it speaks");

        rig.CatIn();
        rig.Until(() => rig.Spoken.Count == 2);
        // The file that was cut short counts as spoken: the cat hears F1, not F0 again.
        Assert.Equal("F1", rig.Spoken[1]);
    }

    [Fact]
    public void The_random_talker_waits_its_gap_between_two_monologues()
    {
        using var rig = new DialogueRig(new[] { "z", "a", "b", "c" }, z =>
        {
            z.isRandom = true;
            z.minRandVal = 1;
            // Thirty times the rig's usual gap, so it cannot be mistaken for the 0.1 s wait before
            // talking.
            z.waitBetweenDialogues = 3;
        });
        rig.StartPlaying();
        rig.CatIn();
        rig.Until(() => rig.Zone.IsSpeaking);
        rig.Until(() => !rig.Zone.IsSpeaking);
        // The gap is measured from the end of the first monologue, not from its start.
        var ended = rig.Now;
        rig.Until(() => rig.Spoken.Count == 2);
        Assert.InRange(rig.Now - ended, 2.95f, 3.1f);
    }

    [Fact]
    public void StartDialougue_with_no_file_open_does_nothing()
    {
        using var rig = new DialogueRig(new[] { "a" });
        rig.StartPlaying();
        // Called directly while the cat is still outside, so no file has been opened for it to
        // speak.
        rig.Zone.StartDialougue();
        rig.Host.Step(5);
        Assert.False(rig.Box.ActiveSelf);
        Assert.Equal("", rig.Text.Text);
    }
}

/// <summary>
/// Checks the talkers as the content lays them out, what loading says about a missing dialogue
/// file, and the voice pitch, which goes back to a rig zone.
/// </summary>
[Collection("save state")]
public sealed class DialogueContentTests
{
    // The loft is seen through the tower's usual view: half a view 7 units high on a 960 px screen.
    private const float LoftPixelsPerUnit = 960f / 14f;

    /// <summary>The world box a sprite covers, untilted.</summary>
    private static (Vector2 Min, Vector2 Max) Box(Sprite s)
    {
        // The offset shifts the centre, and half the size goes to each side: a 4 by 2 sprite
        // centred on (0, 3) covers (-2, 2) to (2, 4).
        var c = new Vector2(s.GameObject.Position.X, s.GameObject.Position.Y) + s.Offset;
        return (c - s.Size / 2, c + s.Size / 2);
    }

    [Theory]
    [InlineData("Old Moth")]
    [InlineData("Pigeon")]
    [InlineData("Snail")]
    public void A_talker_is_drawn_big_enough_to_read_and_its_speech_box_points_down_at_it(string name)
    {
        using var run = GameScene.Start("ZerezErezu");
        var zone = run.Host.Objects.FindByName(name)!;
        var box = zone.GetComponent<NPCZone>()!.textBox!;
        // Measures the sprites on the zone's direct children. The speech box is one of those
        // children and has to be left out, or it would count as part of the body.
        var body = zone.Children.Where(c => c != box).SelectMany(c => c.Components.OfType<Sprite>()).Select(Box).ToList();
        Assert.NotEmpty(body);
        // The smallest and largest corners of the parts together give one box around the whole
        // figure.
        var min = body.Select(b => b.Min).Aggregate(Vector2.Min);
        var max = body.Select(b => b.Max).Aggregate(Vector2.Max);
        // At 960 / 14, about 68.6 px to a unit, 40 px is a figure roughly 0.58 units high.
        Assert.True((max.Y - min.Y) * LoftPixelsPerUnit >= 40, $"{name} is {(max.Y - min.Y) * LoftPixelsPerUnit:0} px high");

        var (boxMin, _) = Box(box.GetComponent<Sprite>()!);
        // The tail is told by its shape and place: a triangle under the box that reaches below the
        // box's own lower edge. Triangles wholly inside the box are passed over.
        var tail = box.Children.SelectMany(c => c.Components.OfType<Sprite>())
            .Where(s => s.Shape == SpriteShape.Triangle && Box(s).Min.Y < boxMin.Y).ToList();
        Assert.NotEmpty(tail);
        foreach (var t in tail)
        {
            Assert.Equal(180, t.Angle); // the point is at the bottom
            var (tMin, tMax) = Box(t);
            var x = (tMin.X + tMax.X) / 2;
            Assert.InRange(x, min.X, max.X); // over the speaker
            // The whole tail must stay above the top of the body, not just its middle.
            Assert.True(tMin.Y > max.Y, $"the tail of {name}'s box runs into it");
        }
    }

    [Fact]
    public void The_towers_talkers_load_their_lines_and_a_missing_file_names_the_field()
    {
        // The inner block disposes this run before the second host below is created.
        using (var run = GameScene.Start("ZerezErezu"))
        {
            foreach (var name in new[] { "Old Moth", "Pigeon", "Snail" })
            {
                var zone = run.Host.Objects.FindByName(name)!.GetComponent<NPCZone>()!;
                Assert.Equal(5, zone.textFiles.Length);
                Assert.All(zone.textFiles, f => Assert.False(string.IsNullOrWhiteSpace(f.Text)));
            }
        }

        // The smallest content that can fail this way: a build list of one scene, whose talker
        // names a dialogue file that does not exist.
        var folder = Directory.CreateTempSubdirectory("pounce-dialogue-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "build.json"), "[\"Talk\"]");
            File.WriteAllText(Path.Combine(folder, "Talk.json"),
                "{\"objects\": [{\"name\": \"Talker\", \"components\": [{\"type\": \"NPCZone\", \"textFiles\": [\"../dialogue/nobody.txt\"]}]}]}");
            var source = GameContent.CreateSceneSource(folder);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = Pounce.Host.Testing.HeadlessHost.Create(source);
            var e = Assert.ThrowsAny<Exception>(() => host.Scenes.LoadNow("Talk"));
            // A level maker needs both names to find the mistake: the field that is wrong and the
            // file it asked for.
            Assert.Contains("textFiles", e.Message);
            Assert.Contains("nobody.txt", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(5f, 1f)]       // out of reason: said once, and the voice plays as recorded
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_character_speaks_in_its_own_voice_and_a_pitch_out_of_reason_is_named(float set, float heard)
    {
        var warnings = new List<string>();
        using var rig = new DialogueRig(new[] { "a" }, z => z.voicePitch = set);
        rig.Host.Log.Written += (level, line) => { if (level != Pounce.Host.Platform.LogLevel.Info) warnings.Add(line); };
        var pitches = new List<float>();
        // Notes the pitch at the moment the voice starts, which is when a listener would read it.
        void Talk() => pitches.Add(Pounce.Game.Audio.GameEvents.VoicePitch);
        Pounce.Game.Audio.GameEvents.PandaTalk.Subscribe(Talk);
        Pounce.Game.Audio.GameEvents.VoicePitch = 3f; // whatever another character left there
        rig.StartPlaying();
        rig.CatIn();
        rig.Until(() => pitches.Count == 1);
        Pounce.Game.Audio.GameEvents.PandaTalk.Unsubscribe(Talk);
        Assert.Equal(heard, pitches[0]);
        // The accepted pitches 0.8 and 1.25 come through unchanged and must be silent. The other
        // three are replaced by 1 and must give exactly one warning that names the object and the
        // field.
        if (set == heard) Assert.Empty(warnings);
        else Assert.Contains("Talker: voicePitch", Assert.Single(warnings));
    }
}
