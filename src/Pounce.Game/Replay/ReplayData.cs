/*
 * Turns the bytes of a replay into launches that can be played, joined or written out again, and
 * refuses damaged input with an exception that says where it went wrong. Read fetches the file and
 * hands it to Parse, which checks the start and then walks the pieces in order; ReadSegment opens
 * a launch and ReadFrames adds coded frames to the launch opened last. Each frame is decoded with
 * the one before it at hand, so the walk carries that frame from piece to piece. ReplayRecorder
 * relies on RecordedResult, CutShort and SoundLength to decide whether, and from which byte, a
 * climb's file can go on.
 */
using System.Globalization;
using Pounce.Host.Platform;

namespace Pounce.Game.Replay;

/// <summary>
/// A replay file read whole: which game made it (its version and the hash of its content), and
/// its launches. Reading checks every piece and every frame, so a damaged file is refused with
/// what is wrong and where, before anything plays; a file whose last piece was cut short by a
/// crash is read up to it, and says so.
/// </summary>
public sealed class ReplayData
{
    /// <summary>The biggest replay file read: hours of climbing.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    public string GameVersion { get; private init; } = "";
    public string ContentHash { get; private init; } = "";
    public string RecordedAt { get; private init; } = "";
    /// <summary>
    /// In file order, which matters: RecordedResult looks at the last launch, and GoesOn numbers a
    /// new launch after it.
    /// </summary>
    public List<ReplaySegment> Segments { get; } = new();

    /// <summary>Why the file ends early (its last piece was cut short), or null.</summary>
    public string? CutShort { get; private set; }

    /// <summary>The bytes of the file up to the piece cut short (all of them when none was).</summary>
    public int SoundLength { get; private set; }

    public int FrameCount => Segments.Sum(s => s.FrameCount);

    public int CheckpointCount => Segments.Sum(s => s.CheckpointCount);

    /// <summary>The last result noted in the replay, or null.</summary>
    public ClimbResult? RecordedResult => Segments.Count > 0 && Segments[^1].Results.Count > 0 ? Segments[^1].Results[^1].Result : null;

    /// <summary>The climb's ghost track, launch after launch; empty for a replay of format 1, which kept none.</summary>
    public GhostTrack GhostTrack()
    {
        var track = new GhostTrack();
        // The recorder lets a launch go on with a file only when its restored clock is within
        // SameClock of the last noted time, so joining in file order carries the climb's clock on
        // from launch to launch.
        foreach (var s in Segments) track.Append(s.Track);
        return track;
    }

    /// <summary>Why this replay would not play the same in this game, or null when it would.</summary>
    public string? Mismatch(string version, string contentHash)
    {
        // Tested before the single differences, or a replay that differs in both would be reported
        // for its version alone.
        if (GameVersion != version && ContentHash != contentHash)
            return $"it was recorded by another version of the game ({GameVersion}, content {ContentHash}) than this one ({version}, content {contentHash})";
        if (GameVersion != version) return $"it was recorded by another version of the game ({GameVersion}) than this one ({version})";
        if (ContentHash != contentHash) return $"it was recorded with other game content (content {ContentHash}) than this game's (content {contentHash})";
        return null;
    }

    /// <summary>The replay as a file again: one piece per launch's start, frames and results.</summary>
    internal byte[] ToBytes()
    {
        // Text without a zone is taken as UTC and the result stays UTC rather than turning local,
        // matching the UtcNow the recorder passes to FileStart.
        var recorded = DateTime.Parse(RecordedAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        var file = new ByteBuffer(64 * 1024);
        file.Bytes(ReplayChunks.FileStart(GameVersion, ContentHash, recorded));
        foreach (var s in Segments)
        {
            // The launch's start must come first, since Parse gives frames, track and results to
            // the launch opened last.
            ReplayChunks.SegmentStart(file, s.Launch, s.Seed, s.Culture, s.Scene, s.ClimbStartFrame, s.Files);
            // The coded bytes are copied as they are, which works because a launch's coding begins
            // at FrameCoding.Start. A launch recorded in pieces of 180 and 60 frames becomes one
            // piece of 240 starting at frame 0.
            ReplayChunks.FramesPiece(file, 0, s.FrameCount, s.frames.Span);
            if (s.Track.Count > 0) ReplayChunks.TrackPiece(file, s.Track);
            foreach (var (frame, result) in s.Results) ReplayChunks.ResultPiece(file, frame, result);
        }
        return file.Span.ToArray();
    }

    /// <summary>The same replay as made by another game (tests).</summary>
    internal ReplayData As(string version, string contentHash)
    {
        var other = new ReplayData { GameVersion = version, ContentHash = contentHash, RecordedAt = RecordedAt, CutShort = CutShort };
        // The list is new but the launches in it are the same objects, so a change to one shows in
        // both replays.
        other.Segments.AddRange(Segments);
        return other;
    }

    /// <exception cref="ReplayFileException">the file cannot be read or is no sound replay</exception>
    public static ReplayData Read(string path)
    {
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxFileBytes); }
        catch (UnreadableFileException e) { throw new ReplayFileException($"{path}: {e.Message}"); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new ReplayFileException($"cannot read the replay {path}: no such file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LinkRefusedException or ArgumentException or NotSupportedException)
        {
            // Failures to read become ReplayFileException, so callers such as GoesOn catch one
            // type. The missing-file case has to be caught earlier, because both not-found
            // exceptions are IOExceptions too.
            throw new ReplayFileException($"cannot read the replay {path}: {SafeFile.Describe(e, path)}");
        }
        return Parse(bytes, path);
    }

    public static ReplayData Parse(ReadOnlySpan<byte> bytes, string name)
    {
        var magic = ReplayChunks.Magic;
        // The extra byte is the format number, read just below.
        if (bytes.Length < magic.Length + 1 || !bytes[..magic.Length].SequenceEqual(magic))
            throw new ReplayFileException($"{name} is not a Pounce replay");
        var format = bytes[magic.Length];
        if (format is < ReplayChunks.OldestFormat or > ReplayChunks.FormatVersion)
            throw new ReplayFileException($"{name} is a replay of format {format}, which this game does not read (it reads formats {ReplayChunks.OldestFormat} to {ReplayChunks.FormatVersion})");
        var at = magic.Length + 1;
        ReplayData? data = null;
        ReplaySegment? segment = null;
        var before = FrameCoding.Start;
        var piece = 0;
        while (at < bytes.Length)
        {
            piece++;
            // Kept apart from at, which has already moved past the piece when its body is parsed;
            // messages and SoundLength need the piece's first byte.
            var start = at;
            string Where() => $"{name}: piece {piece.ToString(CultureInfo.InvariantCulture)} (at byte {start.ToString(CultureInfo.InvariantCulture)})";
            byte kind;
            byte[] body;
            try
            {
                var head = new ByteReader(bytes[at..]);
                kind = head.Byte();
                var length = head.Count(int.MaxValue);
                // Summed as long, since a damaged length near int.MaxValue would overflow an int.
                // With at 100, a head of 3 bytes and a length of 50, the piece ends at 157 with
                // its checksum: a file of 150 bytes is cut short and sound up to 100.
                if ((long)at + head.Position + length + 4 > bytes.Length)
                {
                    // A crash while a piece was written leaves it short; everything before it stands.
                    if (data == null) throw new ReplayFileException($"{Where()} is cut short before the replay's header is complete");
                    data.CutShort = $"its last {(bytes.Length - start).ToString(CultureInfo.InvariantCulture)} bytes are a piece cut short (the game stopped while writing it)";
                    data.SoundLength = start;
                    break;
                }
                var packed = bytes.Slice(at + head.Position, length);
                var crc = BitConverter.ToUInt32(bytes.Slice(at + head.Position + length, 4));
                // Checked over the packed bytes, before Unpack sees them. ReplayFileException
                // derives straight from Exception, so the catches below let it through.
                if (crc != Crc32.Of(packed)) throw new ReplayFileException($"{Where()} is damaged (its checksum does not match)");
                body = ReplayChunks.Unpack(packed);
                at += head.Position + length + 4;
            }
            catch (FormatException e) when (data != null)
            {
                // Reached, for one, when the file ends inside a piece's head. Once the header is
                // known the earlier pieces are kept; before that the same error refuses the file.
                data.CutShort = $"its last {(bytes.Length - start).ToString(CultureInfo.InvariantCulture)} bytes are a piece cut short ({e.Message})";
                data.SoundLength = start;
                break;
            }
            catch (FormatException e) { throw new ReplayFileException($"{Where()}: {e.Message}"); }
            catch (InvalidDataException e) { throw new ReplayFileException($"{Where()} is damaged ({e.Message})"); }

            try
            {
                var r = new ByteReader(body);
                switch (kind)
                {
                    case ReplayChunks.Header when data == null:
                        // Initializers run in the order written, so these three must stay in the
                        // order the header stores its texts.
                        data = new ReplayData { GameVersion = r.Text(), ContentHash = r.Text(), RecordedAt = r.Text() };
                        break;
                    case ReplayChunks.Header:
                        throw new FormatException("a second header");
                    case ReplayChunks.Segment when data != null:
                        segment = ReadSegment(ref r);
                        // Coding starts afresh with each launch but runs on across the frames
                        // pieces within one, so the reset belongs here and not at the frames case.
                        before = FrameCoding.Start;
                        data.Segments.Add(segment);
                        break;
                    case ReplayChunks.Frames when segment != null:
                        ReadFrames(body, ref r, segment, ref before);
                        break;
                    case ReplayChunks.Track when segment != null && format >= 2:
                        segment.Track.Read(ref r);
                        break;
                    case ReplayChunks.Result when segment != null:
                        // Counts the frames played by then: a result noted at 180 is compared by
                        // ReplayPlayer after the 180th frame.
                        var frame = (long)r.Varint();
                        segment.Results.Add((frame, ClimbResult.Read(ref r)));
                        break;
                    default:
                        // Also catches known kinds out of place, such as frames before any launch
                        // or a track in format 1.
                        throw new FormatException(data == null ? "it does not begin with the replay's header" : $"a piece of kind '{(char)kind}' where none may be");
                }
                if (!r.AtEnd) throw new FormatException("it holds more than its records");
            }
            catch (FormatException e) { throw new ReplayFileException($"{Where()}: {e.Message}"); }
        }
        if (data == null) throw new ReplayFileException($"{name} holds no replay header");
        // Set on both paths, because GoesOn cuts a broken file to this length before appending.
        if (data.CutShort == null) data.SoundLength = bytes.Length;
        if (data.Segments.Count == 0) throw new ReplayFileException($"{name} holds no launch of the game");
        return data;
    }

    private static ReplaySegment ReadSegment(ref ByteReader r)
    {
        var launch = r.Count(1_000_000);
        var seed = (int)r.Signed();
        var culture = r.Text(256);
        var scene = r.Text(1024);
        var climbStart = (long)r.Varint();
        var files = new LaunchFiles();
        var notKept = r.Count(LaunchFiles.Names.Length);
        for (var i = 0; i < notKept; i++) files.NotKept.Add(r.Text());
        var count = r.Count(LaunchFiles.Names.Length);
        for (var i = 0; i < count; i++)
        {
            var fileName = r.Text(256);
            // Names outside the fixed list are refused, so a replay cannot bring in a file that
            // launches do not read.
            if (Array.IndexOf(LaunchFiles.Names, fileName) < 0) throw new FormatException($"it keeps a file '{fileName}' that no launch reads");
            files.Add(fileName, r.Bytes(r.Count(LaunchFiles.MaxFileBytes)).ToArray());
        }
        // Looked up just to test the name, so an unknown culture is refused while reading; as a
        // FormatException it gains the piece and byte from Parse.
        try { _ = CultureInfo.GetCultureInfo(culture); }
        catch (CultureNotFoundException) { throw new FormatException($"its number conventions '{culture}' are unknown here"); }
        return new ReplaySegment { Launch = launch, Seed = seed, Culture = culture, Scene = scene, ClimbStartFrame = climbStart, Files = files };
    }

    private static void ReadFrames(byte[] body, ref ByteReader r, ReplaySegment segment, ref InputFrame before)
    {
        var first = (long)r.Varint();
        // Pieces must join without gap or overlap: after 180 and 60 frames, the next has to start
        // at 240.
        if (first != segment.FrameCount)
            throw new FormatException($"its frames start at frame {first} where frame {segment.FrameCount} comes next");
        var count = r.Count(ReplayChunks.MaxUnpacked);
        var start = r.Position;
        for (var i = 0; i < count; i++)
        {
            // Decoding here proves the frames readable, counts checkpoints and moves before on for
            // the next piece.
            FrameCoding.Read(ref r, ref before, out var f);
            if (f.HasCheckpoint) segment.CheckpointCount++;
        }
        // Tested before the bytes are stored, because ReplayFrames reads until they run out and
        // would take leftovers for frames.
        if (!r.AtEnd) throw new FormatException($"it holds more than its {count} frames");
        // Keep the coded frames; they are decoded again as they play.
        segment.frames.Bytes(body.AsSpan(start, r.Position - start));
        segment.FrameCount += count;
    }
}
