/*
 * Checks the replay file format by writing replays in memory and reading them back. Idle and
 * Fixture make input frames, and File wraps one or more launches of them into a whole file, with
 * header, launch start, two frame pieces and a result. The tests then parse that file as it is,
 * cut it, damage it, or ask whether it fits another version of the game. Other tests use
 * FrameCoding and ByteReader directly, for the size of an unchanged frame and the limits of
 * reading. A frame is coded against the one before it, so the running state must be passed on from
 * frame to frame.
 */
using System.Numerics;
using Pounce.Game.Replay;
using Pounce.Host.Input;

namespace Pounce.Game.Tests.Replay;

/// <summary>
/// Within this class the bare name File means the helper method below, so System.IO.File would need
/// its full name here.
/// </summary>
public class ReplayFormatTests
{
    /// <summary>
    /// A frame with only its time and window size set. Fixture's frames start from it, so whatever
    /// a frame does not name falls back to these defaults and counts as a change from the frame
    /// before if that one had it.
    /// </summary>
    private static InputFrame Idle(float dt = 1f / 60f) => new() { FrameTime = dt, WindowWidth = 540, WindowHeight = 960 };

    /// <summary>A launch's frames with one of everything a frame can carry, and frames that carry nothing new.</summary>
    private static InputFrame[] Fixture()
    {
        var keys = new KeyMask();
        keys.Add(Key.Left);
        keys.Add(Key.F11); // past the first word of the mask
        var shift = new KeyMask();
        shift.Add(Key.LeftShift);
        // The order is part of the test, because a frame is written as its difference from the one
        // before; moving or adding one changes which differences are covered. Just one frame has a
        // checkpoint, and the count of one per launch relies on that. Values such as -0f, 1e9f and
        // float.Epsilon are there to show that floats keep their exact bits.
        return
        [
            Idle() with { Pointer = new PointerSample(true, true, false, new Vector2(270, 480)) },
            Idle(0.0169f) with { Pointer = new PointerSample(true, false, false, new Vector2(283.5f, 556.25f)) },
            Idle(0.0164f) with { Pointer = new PointerSample(false, false, true, new Vector2(-0f, 1e9f)) },
            Idle(0.0164f),
            Idle(0) with { LostAttention = true, KeysPressed = keys, KeysHeld = keys },
            Idle(0) with { LostAttention = true, KeysHeld = keys, Typed = "42é" },
            Idle() with { KeysReleased = keys, KeysHeld = shift, LoadsFinished = 2 },
            Idle() with { Pad = new GamepadSample(true, PadButton.South | PadButton.Back, PadButton.DpadLeft, new Vector2(0.3f, -0.9f)) },
            Idle() with { WindowWidth = 1080, WindowHeight = 1920, Pad = new GamepadSample(true, PadButton.None, PadButton.DpadLeft, new Vector2(0.3f, -0.9f)) },
            Idle() with { WindowWidth = 1080, WindowHeight = 1920, Pointer = new PointerSample(false, false, false, new Vector2(1000, 2)),
                HasCheckpoint = true, Checkpoint = new Checkpoint(772.09f, -2.6f, float.Epsilon, -0f, 3599.99f, -1) },
            // One thing at a time: each must be told apart from the frame before on its own.
            Idle() with { WindowWidth = 1080, WindowHeight = 1921, Pointer = new PointerSample(false, false, false, new Vector2(1000, 2)) },
            Idle() with { WindowHeight = 1921, Pointer = new PointerSample(true, true, false, new Vector2(1000, 2)) },
            Idle() with { WindowHeight = 1921, Pointer = new PointerSample(true, false, false, new Vector2(1000, 2)) },
            Idle() with { WindowHeight = 1921, Pointer = new PointerSample(false, false, true, new Vector2(1000, 2)) },
            Idle() with { WindowHeight = 1921, Pointer = new PointerSample(false, false, false, new Vector2(1000, 7)) },
            Idle() with { WindowHeight = 1921, Pointer = new PointerSample(false, false, false, new Vector2(-0f, 7)) },
            Idle() with { WindowHeight = 1921, Pointer = new PointerSample(false, false, false, new Vector2(12, 7.5f)) },
            Idle() with { WindowHeight = 1921, KeysPressed = shift, KeysReleased = shift, Typed = new string('é', 64) },
            Idle() with { WindowHeight = 1921, Pad = new GamepadSample(false, PadButton.None, PadButton.DpadLeft, new Vector2(0.3f, -0.9f)) },
            Idle() with { WindowHeight = 1921, Pad = new GamepadSample(false, PadButton.None, PadButton.None, new Vector2(0.3f, -0.9f)) },
            Idle() with { WindowHeight = 1921, Pad = new GamepadSample(false, PadButton.None, PadButton.None, new Vector2(0.3f, 0.9f)) },
        ];
    }

    private static byte[] File(IEnumerable<InputFrame[]> launches, string version = "1.0.0+abc", string content = "0123456789abcdef")
    {
        var file = new ByteBuffer();
        file.Bytes(ReplayChunks.FileStart(version, content, new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc)));
        var launch = 0;
        foreach (var frames in launches)
        {
            var files = new LaunchFiles();
            // A save file travels with the launch, so its bytes can be compared after reading.
            files.Add("CatData.dat", "770.6\n244.75\n"u8.ToArray());
            ReplayChunks.SegmentStart(file, ++launch, 12345, "fr-FR", "", 0, files);
            // In two pieces, as two saves would write them: the coding goes on across them.
            var coded = new ByteBuffer();
            // Reset for each launch, so a launch can be decoded without the one before it, but
            // kept across the two pieces of one launch.
            var before = FrameCoding.Start;
            // The 21 frames of the fixture split into 10 and 11. The second piece starts at frame
            // 10, and the reader has to carry its state over from frame 9 to decode it.
            var half = frames.Length / 2;
            for (var i = 0; i < half; i++) FrameCoding.Write(coded, ref before, frames[i]);
            ReplayChunks.FramesPiece(file, 0, half, coded.Span);
            // Both halves go into one buffer; the mark is where the second begins, so its piece
            // holds only the bytes added since.
            var mark = coded.Length;
            for (var i = half; i < frames.Length; i++) FrameCoding.Write(coded, ref before, frames[i]);
            ReplayChunks.FramesPiece(file, half, frames.Length - half, coded.From(mark));
            // The result is placed after the last frame and is the last piece written. The test of
            // a replay cut short relies on that.
            ReplayChunks.ResultPiece(file, frames.Length, new ClimbResult { Finished = true, Time = 61.5f, Jumps = 34, Height = 248.47f, Splits = [new Split("The Doorstep", "01.53", 1)] });
        }
        return file.Span.ToArray();
    }

    [Fact]
    public void Frames_come_back_exactly_as_they_were_coded_across_pieces_and_launches()
    {
        var fixture = Fixture();
        // The same frames twice, so a state leaking from the first launch into the second would
        // show as a difference.
        var data = ReplayData.Parse(File([fixture, fixture]), "test.replay");

        Assert.Equal("1.0.0+abc", data.GameVersion);
        Assert.Equal(2 * fixture.Length, data.FrameCount);
        Assert.Equal(2, data.CheckpointCount);
        Assert.Equal(34, data.RecordedResult!.Jumps);
        Assert.Null(data.CutShort);
        Assert.Equal(2, data.Segments.Count);
        foreach (var segment in data.Segments)
        {
            Assert.Equal("fr-FR", segment.Culture);
            Assert.Equal("770.6\n244.75\n"u8.ToArray(), segment.Files.Files["CatData.dat"]);
            Assert.Equal(fixture.Length, segment.FrameCount);
            Assert.Equal(1, segment.CheckpointCount);
            var frames = segment.Frames();
            foreach (var expected in fixture)
            {
                Assert.True(frames.Next(out var f));
                // Compared as bits, because -0f equals 0f as a number and a lost sign would go
                // unnoticed.
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.FrameTime), BitConverter.SingleToInt32Bits(f.FrameTime));
                Assert.Equal((expected.LostAttention, expected.WindowWidth, expected.WindowHeight), (f.LostAttention, f.WindowWidth, f.WindowHeight));
                Assert.Equal((expected.Pointer.Down, expected.Pointer.Pressed, expected.Pointer.Released), (f.Pointer.Down, f.Pointer.Pressed, f.Pointer.Released));
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.Pointer.WindowPosition.X), BitConverter.SingleToInt32Bits(f.Pointer.WindowPosition.X));
                Assert.Equal(expected.Pointer.WindowPosition.Y, f.Pointer.WindowPosition.Y);
                Assert.Equal((expected.KeysPressed, expected.KeysReleased, expected.KeysHeld, expected.Typed), (f.KeysPressed, f.KeysReleased, f.KeysHeld, f.Typed));
                Assert.Equal(expected.Pad, f.Pad);
                Assert.Equal(expected.LoadsFinished, f.LoadsFinished);
                Assert.Equal(expected.HasCheckpoint, f.HasCheckpoint);
                // The checkpoint is compared on frames without one too, where both sides must hold
                // the default.
                Assert.True(expected.Checkpoint.SameAs(f.Checkpoint), $"{expected.Checkpoint} came back as {f.Checkpoint}");
            }
            // The reader must stop after the last frame instead of making one up.
            Assert.False(frames.Next(out _));
            // Exactly one result, standing at frame 21, the number of frames before it.
            var (at, result) = Assert.Single(segment.Results);
            Assert.Equal(fixture.Length, at);
            Assert.True(result.SameAs(new ClimbResult { Finished = true, Time = 61.5f, Jumps = 34, Height = 248.47f, Splits = [new Split("The Doorstep", "01.53", 1)] }));
        }
    }

    [Fact]
    public void Thirty_minutes_of_a_window_climb_make_well_under_a_megabyte()
    {
        // A display's frame times wander around 1/60 s; a drag every two seconds, a checkpoint every three.
        var random = new Random(7);
        // 108,000 frames. The limit of 700 KB below leaves about 6.6 bytes for each, checkpoints
        // included.
        var frames = new InputFrame[30 * 60 * 60];
        for (var i = 0; i < frames.Length; i++)
        {
            // The time differs from frame to frame by up to a millisecond either way, so nearly
            // all frames have something to store. The fixed seed keeps the run repeatable.
            var f = Idle((float)(1 / 60.0 + (random.NextDouble() - 0.5) * 0.002));
            var phase = i % 120;
            // A drag takes eight frames, pressed at phase 0 and released at phase 7 at (291, 550).
            // The pointer then rests at that same place, so the 112 frames that follow carry no
            // pointer change.
            if (phase < 8) f.Pointer = new PointerSample(phase < 7, phase == 0, phase == 7, new Vector2(270 + phase * 3, 480 + phase * 10));
            else f.Pointer = new PointerSample(false, false, false, new Vector2(291, 550));
            if (i % 180 == 179) f = f with { HasCheckpoint = true, Checkpoint = new Checkpoint(770 + i % 7, i / 100f, 1.5f, -3, i / 60f, i / 120) };
            frames[i] = f;
        }
        var bytes = File([frames]);
        Assert.True(bytes.Length < 700 * 1024, $"{bytes.Length} bytes");
        Assert.Equal(frames.Length, ReplayData.Parse(bytes, "long.replay").FrameCount);
    }

    [Fact]
    public void A_frame_in_which_nothing_changes_is_one_byte()
    {
        var held = new KeyMask();
        held.Add(Key.Right);
        var still = Idle(0.0171f) with
        {
            Pointer = new PointerSample(true, false, false, new Vector2(283, 556)),
            KeysHeld = held,
            Pad = new GamepadSample(true, PadButton.None, PadButton.South, new Vector2(0.5f, 0.5f)),
        };
        var coded = new ByteBuffer();
        var before = FrameCoding.Start;
        // The first frame differs from the start state in many ways and is longer, so the count
        // begins after it. The 1000 that follow equal the one before and must add 1000 bytes in
        // all.
        FrameCoding.Write(coded, ref before, still);
        var first = coded.Length;
        for (var i = 0; i < 1000; i++) FrameCoding.Write(coded, ref before, still);
        Assert.Equal(1000, coded.Length - first);
    }

    [Fact]
    public void Reading_past_the_end_of_a_record_is_a_damaged_replay_and_reading_up_to_it_is_not()
    {
        byte[] four = [1, 2, 3, 4];
        static bool Fails(byte[] data, int what)
        {
            // Only a FormatException counts as a refusal. Another exception, such as an index out
            // of range, escapes and fails the test.
            var r = new ByteReader(data);
            try
            {
                switch (what)
                {
                    case 0: r.Float(); break;
                    case 1: r.Bytes(data.Length); break;
                    // Reads one byte more than there are.
                    case 2: for (var i = 0; i <= data.Length; i++) r.Byte(); break;
                    case 3: r.Varint(); break;
                    case 4: r.Count(3); break;
                }
                return false;
            }
            catch (FormatException) { return true; }
        }
        Assert.False(Fails(four, 0));
        Assert.True(Fails([1, 2, 3], 0));
        Assert.False(Fails(four, 1));
        Assert.True(Fails(four, 2));
        // A varint keeps seven bits in a byte and uses the top bit to say that more follow. Eleven
        // bytes that all say so run past what 64 bits can need.
        Assert.True(Fails(Enumerable.Repeat((byte)0xFF, 11).ToArray(), 3));
        // Nine bytes of seven bits make 63, which still fits, and the last byte has its top bit
        // clear.
        Assert.False(Fails([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], 3));
        // The limit given to Count is itself allowed: 3 passes and 4 does not.
        Assert.False(Fails([3], 4));
        Assert.True(Fails([4], 4));
        var signed = new ByteBuffer();
        // The ends of the range are included, since a signed coding that negates or shifts
        // carelessly would overflow just there.
        foreach (var v in new long[] { 0, -1, 1, long.MinValue, long.MaxValue, -300 }) signed.Signed(v);
        var back = new ByteReader(signed.Span);
        Assert.Equal(new long[] { 0, -1, 1, long.MinValue, long.MaxValue, -300 }, new[] { back.Signed(), back.Signed(), back.Signed(), back.Signed(), back.Signed(), back.Signed() });
    }

    /// <summary>
    /// Each row names a kind of damage, built in the switch below, and the words its message must
    /// contain. A name without a case of its own falls to the default there, which builds the
    /// frames out of order.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not a replay", "is not a Pounce replay" },
        { "another format", "is a replay of format 9, which this game does not read" },
        { "a flipped byte", "is damaged (its checksum does not match)" },
        { "no header", "holds no replay header" },
        { "no launch", "holds no launch of the game" },
        { "frames out of order", "its frames start at frame 5 where frame 0 comes next" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_what_is_wrong_and_where(string damage, string expected)
    {
        var sound = File([Fixture()]);
        var magic = ReplayChunks.Magic.Length;
        byte[] bytes;
        switch (damage)
        {
            case "not a replay":
                bytes = "{\"frame\": 10, \"press\": [270, 700]}\n"u8.ToArray();
                break;
            case "another format":
                bytes = sound.ToArray();
                // The format number directly follows the magic.
                bytes[magic] = 9;
                break;
            case "a flipped byte":
                bytes = sound.ToArray();
                // One bit in the middle of the file. The checksum covers a piece's packed body and
                // not its kind or length, so the middle must fall inside a body for this message
                // to come.
                bytes[sound.Length / 2] ^= 0x10;
                break;
            case "no header":
                // Only the magic and the format number are left, so the file is known as a replay
                // but has no piece to read.
                bytes = sound[..(magic + 1)];
                break;
            case "no launch":
                bytes = ReplayChunks.FileStart("v", "c", DateTime.UtcNow);
                break;
            default:
                var b = new ByteBuffer();
                b.Bytes(ReplayChunks.FileStart("v", "c", DateTime.UtcNow));
                ReplayChunks.SegmentStart(b, 1, 1, "en-US", "", 0, new LaunchFiles());
                // The piece claims to start at frame 5, while the launch has no frames before it.
                ReplayChunks.FramesPiece(b, 5, 1, [0]);
                bytes = b.Span.ToArray();
                break;
        }
        var e = Assert.Throws<ReplayFileException>(() => ReplayData.Parse(bytes, "replays/x.replay"));
        // The message opens with the name handed to Parse, so a player can tell which file is
        // meant.
        Assert.StartsWith("replays/x.replay", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_last_piece_cut_short_by_a_crash_ends_the_replay_there_and_says_so()
    {
        var sound = File([Fixture()]);
        // Three bytes are missing from the end, which leaves the last piece without its whole
        // checksum. Parse does not throw for this, unlike for damage within the file; it drops
        // that piece and reports it in CutShort.
        var data = ReplayData.Parse(sound.AsSpan(0, sound.Length - 3), "cut.replay");
        Assert.NotNull(data.CutShort);
        Assert.Contains("cut short", data.CutShort);
        // The result was the last piece: the frames before it all stand.
        Assert.Equal(Fixture().Length, data.Segments[0].FrameCount);
        // The cut piece is dropped whole, so its result is not there in part either.
        Assert.Empty(data.Segments[0].Results);
        Assert.Null(data.RecordedResult);
        // What is kept before the cut is a sound replay of its own: a launch after a crash goes on from there.
        Assert.Null(ReplayData.Parse(sound.AsSpan(0, data.SoundLength), "cut.replay").CutShort);
    }

    /// <summary>
    /// A row gives the version and content of the game that is asking. The file keeps 1.0.0+abc and
    /// 0123456789abcdef throughout.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+abc", "0123456789abcdef", null)]
    [InlineData("1.0.1+def", "0123456789abcdef", "another version of the game (1.0.0+abc) than this one (1.0.1+def)")]
    [InlineData("1.0.0+abc", "fedcba9876543210", "other game content (content 0123456789abcdef) than this game's (content fedcba9876543210)")]
    [InlineData("2", "ffff", "another version of the game (1.0.0+abc, content 0123456789abcdef) than this one (2, content ffff)")]
    public void A_replay_of_another_version_or_content_says_so(string version, string content, string? expected)
    {
        var data = ReplayData.Parse(File([Fixture()]), "x.replay");
        // Null means that both match. If only one differs, the message names that one; if both do,
        // a single message gives both pairs.
        var why = data.Mismatch(version, content);
        if (expected == null) Assert.Null(why);
        else Assert.Contains(expected, why);
    }
}
