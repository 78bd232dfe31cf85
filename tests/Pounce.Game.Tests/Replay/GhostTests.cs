/*
 * Checks the ghost of a best climb at two levels. GhostTrackTests covers the track alone: finding
 * a place between its points, and coming back from replay bytes built by the Replay and Points
 * helpers. GhostCatTests runs the Practice scene with a best written to the data folder by
 * GhostBest, then attaches a ReplayRecorder and after it a GhostCat, which takes the recorder. The
 * best has to be on disk before the ghost is attached, and the tests read the ghost only after
 * stepping the scene. Each of those tests closes its recorder before the run is disposed.
 */
using System.Numerics;
using Pounce.Game.Flow;
using Pounce.Game.Replay;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;

using Timer = Pounce.Game.Flow.Timer;

namespace Pounce.Game.Tests.Replay;

public class GhostTrackTests
{
    /// <summary>
    /// The two steps differ in length, 0.1 s and 0.2 s, so a place worked out by point number
    /// instead of by time would come out wrong.
    /// </summary>
    private static GhostTrack Three()
    {
        var track = new GhostTrack();
        track.Add(0f, new Vector2(0, 0), false);
        track.Add(0.1f, new Vector2(1, 2), true);
        track.Add(0.3f, new Vector2(3, -2), false);
        return track;
    }

    /// <summary>
    /// Places are blended between two points, but the facing is that of the earlier one. At 0.2 s,
    /// halfway from (1, 2) to (3, -2), the place is (2, 0) and the facing is still the one set at
    /// 0.1 s.
    /// </summary>
    [Theory]
    // clock; found, x, y, facing the other way
    [InlineData(-0.01f, false, 0f, 0f, false)] // before the first point
    [InlineData(0f, true, 0f, 0f, false)]
    [InlineData(0.05f, true, 0.5f, 1f, false)]
    [InlineData(0.1f, true, 1f, 2f, true)]
    [InlineData(0.2f, true, 2f, 0f, true)] // halfway along a longer step
    [InlineData(0.3f, true, 3f, -2f, false)]
    [InlineData(0.3004f, true, 3f, -2f, false)] // the end's clock, to the millisecond it was kept to
    [InlineData(0.3006f, false, 0f, 0f, false)] // past the end of the climb
    [InlineData(float.NaN, false, 0f, 0f, false)]
    public void The_track_gives_the_place_between_its_points_and_nothing_outside_them(float clock, bool found, float x, float y, bool flipped)
    {
        Assert.Equal(found, Three().TryAt(clock, out var at, out var facing));
        // Where nothing is found, the row's place and facing are not compared.
        if (!found) return;
        Assert.Equal(x, at.X, 0.0005f);
        Assert.Equal(y, at.Y, 0.0005f);
        Assert.Equal(flipped, facing);
    }

    [Fact]
    public void An_empty_track_has_no_place_and_a_point_at_or_before_the_last_replaces_what_it_overlaps()
    {
        Assert.False(new GhostTrack().TryAt(0, out _, out _));
        var track = Three();
        // The new point at 0.1 s drops the old ones at 0.1 s and 0.3 s, leaving the one at 0 s and
        // itself: two points, ending at 0.1 s.
        track.Add(0.1f, new Vector2(5, 5), false);
        Assert.Equal(2, track.Count);
        Assert.Equal(0.1f, track.End);
        Assert.True(track.TryAt(0.1f, out var at, out _));
        Assert.Equal(new Vector2(5, 5), at);
    }

    /// <summary>
    /// Each argument is one launch, given as its track pieces. A lone
    /// Array.Empty&lt;GhostTrack&gt;() is therefore one launch without a track, not a file without
    /// launches.
    /// </summary>
    private static byte[] Replay(byte format, params GhostTrack[][] launches)
    {
        var file = new ByteBuffer();
        file.Bytes(ReplayChunks.FileStart("1.0.0+abc", "0123456789abcdef", new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc)));
        var launch = 0;
        foreach (var pieces in launches)
        {
            ReplayChunks.SegmentStart(file, ++launch, 1, "en-US", "", 0, new LaunchFiles());
            foreach (var piece in pieces) ReplayChunks.TrackPiece(file, piece);
            ReplayChunks.ResultPiece(file, 0, new ClimbResult { Time = 1 });
        }
        var bytes = file.Span.ToArray();
        // The format number is the byte right after the magic. Overwriting it there changes what
        // the reader believes it has while the pieces stay as the current writer made them.
        bytes[ReplayChunks.Magic.Length] = format;
        return bytes;
    }

    private static GhostTrack Points(float from, float to, float x)
    {
        var track = new GhostTrack();
        // Adding 0.1f again and again drifts a little, so the small margin keeps the last point
        // from being lost. From 0 to 2.5 that makes 26 points.
        for (var t = from; t <= to + 1e-4f; t += 0.1f) track.Add(t, new Vector2(x + t, -123.456f - t), t > 2);
        return track;
    }

    [Fact]
    public void A_climbs_track_comes_back_from_its_pieces_launch_after_launch_and_a_later_launch_takes_over_where_it_overlaps()
    {
        // Launch 2 went on from a save at 4 s, before the first launch's last point.
        var data = ReplayData.Parse(Replay(ReplayChunks.FormatVersion, [Points(0, 2.5f, 772.09f), Points(2.6f, 5, 772.09f)], [Points(4, 8, 700)]), "x.replay");
        Assert.Equal(2, data.Segments.Count);
        // 26 points from the first piece and 25 from the second, joined within the one launch.
        Assert.Equal(51, data.Segments[0].Track.Count);
        var track = data.GhostTrack();
        Assert.True(track.TryAt(0, out _, out _));
        Assert.Equal(8f, track.End, 0.001f);
        // The first launch keeps its points from 0 to 3.9 s, which is 40; the second brings 41,
        // from 4 to 8 s. The first launch's points from 4 to 5 s are gone.
        Assert.Equal(40 + 41, track.Count);
        Assert.True(track.TryAt(3.9f, out var first, out var flipped));
        Assert.Equal(772.09f + 3.9f, first.X, 0.0005f);
        Assert.Equal(-123.456f - 3.9f, first.Y, 0.0005f);
        Assert.True(flipped);
        Assert.True(track.TryAt(4f, out var second, out _));
        // Launch 2 puts x at 700 + 4. The first launch would have given 776.09 here, so this shows
        // whose point stands.
        Assert.Equal(704f, second.X, 0.0005f);
        Assert.False(track.TryAt(8.01f, out _, out _));
        // Written again, the replay keeps its tracks.
        Assert.Equal(track.Count, ReplayData.Parse(data.ToBytes(), "again.replay").GhostTrack().Count);
    }

    [Fact]
    public void A_replay_from_before_the_track_is_still_read_and_holds_none_while_one_of_that_format_with_a_track_or_a_track_out_of_bounds_is_damaged()
    {
        var old = ReplayData.Parse(Replay(1, Array.Empty<GhostTrack>()), "old.replay");
        Assert.Single(old.Segments);
        Assert.Equal(0, old.GhostTrack().Count);
        // The same track piece that the current format takes is refused under format 1, by its
        // kind and before its content matters.
        var e = Assert.Throws<ReplayFileException>(() => ReplayData.Parse(Replay(1, new[] { Points(0, 1, 0) }), "odd.replay"));
        Assert.Contains("a piece of kind 'T' where none may be", e.Message);
        e = Assert.Throws<ReplayFileException>(() => ReplayData.Parse(Replay(ReplayChunks.FormatVersion + 1, Array.Empty<GhostTrack>()), "new.replay"));
        Assert.Contains($"which this game does not read (it reads formats 1 to {ReplayChunks.FormatVersion})", e.Message);

        // A point before the clock's start.
        var body = new ByteBuffer();
        // One point, with a negative time and zeros after it, so the time alone is out of bounds.
        // The unary minus binds before the shift, which makes the value -4.
        body.Varint(1);
        body.Signed(-2 << 1);
        body.Signed(0);
        body.Signed(0);
        e = Assert.Throws<ReplayFileException>(() => ReplayData.Parse(WithPiece(Replay(ReplayChunks.FormatVersion, Array.Empty<GhostTrack>()), body.Span.ToArray()), "far.replay"));
        Assert.Contains("its ghost's track runs out of bounds", e.Message);
    }

    /// <summary>The file with a track piece of that body added to its last launch.</summary>
    private static byte[] WithPiece(byte[] file, byte[] body)
    {
        // A piece is its kind, the length of its packed body, that body, and a checksum over the
        // packed bytes. The checksum here is right on purpose: with a wrong one the file would be
        // refused before its track was looked at. The deflate stream must be disposed before the
        // bytes are taken, since its last block is written only then.
        var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(body);
        var bytes = packed.ToArray();
        var piece = new ByteBuffer();
        piece.Bytes(file);
        piece.Byte(ReplayChunks.Track);
        piece.Varint((ulong)bytes.Length);
        piece.Bytes(bytes);
        piece.Bytes(BitConverter.GetBytes(Crc32.Of(bytes)));
        return piece.Span.ToArray();
    }
}

[Collection("save state")]
public sealed class GhostCatTests
{
    /// <summary>
    /// Starts the scene, writes the best if there is one, and only then attaches the recorder and
    /// the ghost. The caller owns the run and must dispose it.
    /// </summary>
    private static (Pounce.Host.Testing.SceneRun Run, GhostCat Ghost, ReplayRecorder Recorder) Practice(GhostTrack? best, string scene = "Practice", string? content = null)
    {
        var run = GameScene.Start("Practice");
        if (best != null) GhostBest.Write(run.Host.DataFolder, scene, best, content);
        var recorder = ReplayRecorder.Attach(run.Host, new LaunchFiles(), 1, "Practice");
        return (run, GhostCat.Attach(run.Host, recorder, "Practice"), recorder);
    }

    [Fact]
    public void The_ghost_is_a_see_through_copy_of_the_cat_under_it_standing_where_the_best_was_at_the_clock_until_the_best_ends()
    {
        var (run, ghost, recorder) = Practice(GhostBest.Steady(6));
        using (run)
        {
            var timer = run.Get<Timer>("Timer");
            var cat = run.Find("Player New");
            for (var i = 0; i < 300; i++)
            {
                run.Step();
                var t = timer.time;
                // The best ends at 6 s; past that a shown ghost may no longer be expected.
                if (t > 6) break;
                Assert.True(ghost.Shown, $"no ghost at {t} s");
                var at = ghost.Object!.Position;
                // In one frame of 1/60 s the best moves about 0.008 units, four times this
                // tolerance, so a ghost lagging a single frame behind the clock would fail.
                Assert.Equal(GhostBest.SteadyX(t), at.X, 0.002f);
                Assert.Equal(-2f, at.Y, 0.002f);
                var frac = t % 1;
                // The best turns round at whole seconds. Frames within 0.15 s of one are left out,
                // so rounding of the clock cannot decide the result.
                if (frac is > 0.15f and < 0.85f)
                    Assert.Equal(GhostBest.Flipped(t), ghost.Object.Children.First(c => c.Name == "Body").GetComponent<Sprite>()!.FlipX);
            }

            // Every sprite of the cat, see-through, under the cat's lowest part; nothing the physics could touch.
            var catSprites = new List<Sprite>();
            void Collect(Pounce.Host.GameObject o)
            {
                if (o.GetComponent<Sprite>() is { } s) catSprites.Add(s);
                foreach (var c in o.Children) Collect(c);
            }
            Collect(cat);
            // The copies hang directly under the ghost, however deep the cat's own parts are
            // nested. The trail is also a child but has no Sprite, so it is not counted.
            var parts = ghost.Object!.Children.Where(c => c.GetComponent<Sprite>() != null).ToList();
            Assert.Equal(catSprites.Count, parts.Count);
            // Drawn in the cat's own order (all at one order, so by the order they were made): the eyes over the head over the body.
            static string NameOf(Sprite s, Pounce.Host.GameObject cat) => s.GameObject == cat ? "Body" : s.GameObject.Name;
            // The cat's side is sorted by order and then by creation, the ghost's by creation
            // alone: the copies have to be made in the order in which the cat's parts are drawn.
            Assert.Equal(
                catSprites.OrderBy(s => s.SortingOrder).ThenBy(s => s.DrawItem.Sequence).Select(s => NameOf(s, cat)),
                parts.Select(p => p.GetComponent<Sprite>()!).OrderBy(s => s.DrawItem.Sequence).Select(s => s.GameObject.Name));
            foreach (var part in parts)
            {
                // Parts are matched by name, with the cat's own object matching "Body". Single
                // throws if two of the cat's sprites share a name.
                var own = catSprites.Single(s => (s.GameObject == cat ? "Body" : s.GameObject.Name) == part.Name);
                var copy = part.GetComponent<Sprite>()!;
                // Opacity multiplies the part's own alpha instead of replacing it, so a part at
                // alpha 0.5 ends at half of GhostCat.Opacity.
                Assert.Equal(own.Color.A * GhostCat.Opacity, copy.Color.A, 0.0001f);
                Assert.Equal(own.OutlineColor.A * GhostCat.Opacity, copy.OutlineColor.A, 0.0001f);
                Assert.Equal((own.Color.R, own.Color.G, own.Color.B, own.Shape, own.Size), (copy.Color.R, copy.Color.G, copy.Color.B, copy.Shape, copy.Size));
                Assert.True(copy.SortingOrder < catSprites.Min(s => s.SortingOrder));
            }
            Assert.DoesNotContain(ghost.Object.Children.Append(ghost.Object), o => o.GetComponent<Body>() != null || o.GetComponent<Collider>() != null);
            var trail = ghost.Object.Children.Single(c => c.Name == "Trail").GetComponent<TrailRenderer>()!;
            Assert.NotNull(trail.Material); // a trail with no look is not drawn
            Assert.True(trail.Count > 1 && trail.Lifetime < 0.5f, $"{trail.Count} points over {trail.Lifetime} s");
            // Looking the cat up by name must still give the real one, so no ghost object may come
            // up first under that name.
            Assert.Same(cat, run.Host.Objects.FindByName("Player New"));

            // Past the best's end the ghost is gone.
            run.RunUntil(() => timer.time > 6.1f, 200);
            // The wait watches the timer, not the ghost; one more frame runs the ghost with the
            // clock already past the best's end.
            run.Step();
            Assert.False(ghost.Shown);
            recorder.Close();
        }
    }

    [Fact]
    public void The_ghost_races_the_best_chosen_from_the_next_frame_a_raced_climb_until_the_choice_changes_and_none_when_off()
    {
        var (run, ghost, recorder) = Practice(GhostBest.Steady(60));
        using (run)
        {
            var folder = run.Host.DataFolder;
            // The three climbs differ only in height, so the ghost's y tells which one it follows:
            // -2 for best time, -1 for best jumps, 0 for the raced climb. All last 60 s, well
            // beyond this test.
            GhostBest.Write(folder, "Practice", GhostBest.Steady(60, y: -1f), name: ReplayRecorder.BestJumpsName);
            var raced = GhostBest.Write(folder, "Practice", GhostBest.Steady(60, y: 0f), name: "raced.replay");
            float? Y() => ghost.Shown ? ghost.Object!.Position.Y : null;
            void Choose(string choice)
            {
                // Setting the text alone moves nothing that is checked here; the choice shows
                // after the next frame, hence the step.
                run.Host.Settings.SetText(GameSettings.Ghost, choice);
                run.Step();
            }

            run.Step(30);
            Assert.Equal(-2f, Y()); // the best time unless chosen otherwise
            Choose(GameSettings.GhostOff);
            Assert.Null(Y());
            Choose(GameSettings.GhostBestJumps);
            Assert.Equal(-1f, Y());
            // The setting still says best jumps while the raced climb is followed. It is the
            // change of the setting below that ends the race.
            ghost.Race(raced);
            run.Step();
            Assert.Equal(0f, Y());
            Choose(GameSettings.GhostBestTime);
            Assert.Equal(-2f, Y());
            recorder.Close();
        }
    }

    [Fact]
    public void In_a_window_the_best_is_read_off_the_main_thread_and_one_read_for_a_choice_since_changed_is_not_taken()
    {
        var run = GameScene.Start("Practice");
        using (run)
        {
            var folder = run.Host.DataFolder;
            GhostBest.Write(folder, "Practice", GhostBest.Steady(60));
            GhostBest.Write(folder, "Practice", GhostBest.Steady(60, y: -1f), name: ReplayRecorder.BestJumpsName);
            // Must be set before the ghost is attached, so that its first read is made this way
            // too.
            run.Host.Scenes.AsyncLoads = true; // as a window runs
            var recorder = ReplayRecorder.Attach(run.Host, new LaunchFiles(), 1, "Practice");
            var ghost = GhostCat.Attach(run.Host, recorder, "Practice");
            // Sleeping gives the read real time, and stepping gives the ghost frames in which to
            // take the result. The wait is bounded at 300 rounds, about three seconds of sleep.
            for (var i = 0; i < 300 && ghost.Track == null; i++)
            {
                Thread.Sleep(10);
                run.Step();
            }
            Assert.NotNull(ghost.Track);
            // Best jumps asked for, and at once Off: the jumps' read comes in after, and is let go.
            run.Host.Settings.SetText(GameSettings.Ghost, GameSettings.GhostBestJumps);
            // This one frame lets the ghost see the jumps choice before the setting goes to Off.
            run.Step();
            run.Host.Settings.SetText(GameSettings.Ghost, GameSettings.GhostOff);
            for (var i = 0; i < 30; i++)
            {
                Thread.Sleep(10);
                run.Step();
            }
            Assert.Null(ghost.Track);
            Assert.False(ghost.Shown);
            recorder.Close();
        }
    }

    [Theory]
    [InlineData("none", "")]
    [InlineData("another scene", "was made in another scene (ZerezErezu)")]
    [InlineData("other content", "was made with other game content (content 00000000deadbeef)")]
    [InlineData("damaged", "no ghost: the best climb cannot be read")]
    [InlineData("no track", "was recorded before the game kept a ghost's track")]
    public void With_no_best_it_can_run_there_is_no_ghost_and_the_log_says_why(string what, string said)
    {
        var run = GameScene.Start("Practice");
        using (run)
        {
            var heard = new List<string>();
            // Listening has to start before the ghost is attached, or a line written while
            // attaching would be missed.
            run.Host.Log.Written += (_, m) => heard.Add(m);
            var folder = run.Host.DataFolder;
            var best = what switch
            {
                "none" => null,
                "another scene" => GhostBest.Write(folder, "ZerezErezu", GhostBest.Steady(60)),
                "other content" => GhostBest.Write(folder, "Practice", GhostBest.Steady(60), "00000000deadbeef"),
                "no track" => GhostBest.Write(folder, "Practice", new GhostTrack()),
                _ => GhostBest.Write(folder, "Practice", GhostBest.Steady(60)),
            };
            byte[]? bytes = null;
            if (what == "damaged")
            {
                bytes = File.ReadAllBytes(best!);
                // One bit is flipped and the length stays the same, so the file is damaged but not
                // cut short.
                bytes[^10] ^= 0x40;
                File.WriteAllBytes(best!, bytes);
            }
            var recorder = ReplayRecorder.Attach(run.Host, new LaunchFiles(), 1, "Practice");
            var ghost = GhostCat.Attach(run.Host, recorder, "Practice");
            run.Step(30);
            Assert.False(ghost.Shown);
            Assert.Null(ghost.Track);
            // Having no best yet is ordinary and must not mention a ghost at all; for the other
            // cases exactly one line has to give the reason.
            if (said.Length == 0) Assert.DoesNotContain(heard, m => m.Contains("ghost"));
            else Assert.Single(heard, m => m.Contains(said));
            // A best that cannot be read must be left on disk byte for byte, neither mended nor
            // deleted.
            if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(best!));
            recorder.Close();
        }
    }
}
