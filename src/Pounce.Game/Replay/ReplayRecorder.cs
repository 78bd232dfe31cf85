using System.Globalization;
using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.Platform;

namespace Pounce.Game.Replay;

/// <summary>
/// Records every climb as a replay in the data folder's `replays/`. Each frame's input is coded
/// as it comes (into memory, a few bytes a frame); the file is written at each landing with the
/// autosave, at a pause, at the win and at the end of the launch, by adding to its end.
///
/// The climb under way is `replays/current.replay`. A launch that goes on with it (the clock it
/// restored is the one the replay last noted) adds itself as a new launch; a launch that starts
/// a climb afresh sets the old file aside as unfinished and begins a new one. A replay plays a
/// launch again from its first frame, so a climb begun by a reset in the middle of a launch takes
/// that launch's frames from the start. A won climb's file is named by the moment it was won.
/// Nothing is written in a launch that never hands the cat to the player.
///
/// With the frames goes the ghost's track: where the cat was about every tenth of a second of the
/// run clock, so a ghost can race the best climb without playing it again.
/// </summary>
public sealed class ReplayRecorder : IInputRecorder
{
    public const string Folder = "replays";
    public const string CurrentName = "current.replay";
    public const string BestTimeName = "best-time.replay";
    public const string BestJumpsName = "best-jumps.replay";

    /// <summary>Frames between checkpoints: three seconds at sixty frames a second.</summary>
    public const int CheckpointEvery = 180;

    /// <summary>Clock seconds between two points of the ghost's track.</summary>
    public const float TrackEvery = 0.1f;

    /// <summary>Clock seconds within which a launch's restored time continues the replay's last note (the saved time is written to 7 digits).</summary>
    private const float SameClock = 0.05f;

    private readonly GameHost host;
    private readonly LaunchFiles launchFiles;
    private readonly int seed;
    private readonly string scene;
    private readonly string culture = CultureInfo.CurrentCulture.Name;
    private readonly ClimbProbe probe;
    private readonly ByteBuffer frames = new(256 * 1024);
    private readonly ByteBuffer pending = new(64 * 1024);
    // The track's points since the last write: room for minutes between two landings.
    private readonly GhostTrack track = new(4096);
    private float lastPointClock = float.NegativeInfinity;
    private InputFrame frame;
    private InputFrame before = FrameCoding.Start;
    private long frameCount;
    private long sinceCheckpoint;
    private bool flushWanted;
    private bool wasPaused;
    private bool wasWon;
    private int climbNumber = -1;
    private float? restoredClock;

    // The climb as it stood when a reset began (in the frame that ends it), and the frames played
    // before that frame: an unfinished climb's replay ends there, with that result.
    private ClimbResult? beforeReset;
    private long beforeResetFrames;
    private int beforeResetBytes;

    // The climb being recorded: the frame of this launch where it began, whether its file has been
    // asked for, and what of the launch's frames has gone to it.
    private bool recording = true;
    private bool begun;
    private long climbStart;
    private long flushedFrames;
    private int flushedBytes;

    // The writer's side: its jobs in order, the file it writes, and whether writing failed.
    private readonly System.Collections.Concurrent.BlockingCollection<Action> jobs = new();
    private Thread? writer;
    private volatile string? file;
    private volatile bool failed;
    // The name the climb under way is kept under once won, chosen when first asked for (at the win).
    private string? wonName;

    private ReplayRecorder(GameHost host, LaunchFiles launchFiles, int seed, string scene)
    {
        this.host = host;
        this.launchFiles = launchFiles;
        this.seed = seed;
        this.scene = scene;
        probe = new ClimbProbe(host);
    }

    public string ReplaysFolder => Path.Combine(host.DataFolder, Folder);

    /// <summary>The file of the climb being recorded, once written; null before and after a win (as the writer has got to it).</summary>
    public string? CurrentFile => file;

    /// <summary>The last replay finished by a win in this launch, or null (as the writer has got to it).</summary>
    public string? LastWon { get; private set; }

    /// <summary>
    /// The file the climb being won is kept under: asked for at the win (before the writer has
    /// moved it there), so the online outbox sends that very file. Null while this launch records
    /// no climb that could be won; main thread only.
    /// </summary>
    public string? WonFile
    {
        get
        {
            // The same test as a flush's: a climb that has been played has a file to keep.
            if (wonName == null && recording && !failed && (begun || probe.StartedAClimb && probe.Clock > 0))
            {
                var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
                wonName = Unused(Path.Combine(ReplaysFolder, $"climb-{stamp}.replay"));
            }
            return wonName;
        }
    }

    /// <summary>A won climb has just become a best: by time (true) or by jumps (false); raised on the writer's thread, once the file is in place.</summary>
    public event Action<bool>? BestKept;

    /// <summary>Waits until the writer has done what it was given (tests; a bounded wait).</summary>
    public bool WaitWritten(int timeoutMs = 5000)
    {
        if (writer == null || jobs.IsAddingCompleted) return true;
        using var done = new ManualResetEventSlim();
        jobs.Add(done.Set);
        return done.Wait(timeoutMs);
    }

    /// <summary>Starts recording a launch; <paramref name="launchFiles"/> are the saved files as they were before the host read them.</summary>
    public static ReplayRecorder Attach(GameHost host, LaunchFiles launchFiles, int seed, string? scene)
    {
        var recorder = new ReplayRecorder(host, launchFiles, seed, scene ?? "");
        host.Recorder = recorder;
        // A saved file the game refused (already said in the log) is noted in the replay, not said again.
        ReplayHooks.Landing += recorder.Landed;
        ReplayHooks.ClimbResetting += recorder.Resetting;
        return recorder;
    }

    public void FrameStarting(long frameNumber, float realSeconds, bool lostAttention, Screen screen)
    {
        frame = new InputFrame
        {
            FrameTime = realSeconds,
            LostAttention = lostAttention,
            WindowWidth = screen.WindowWidth,
            WindowHeight = screen.WindowHeight,
            // A paused frame reads no pointer: it stays as it was.
            Pointer = before.Pointer,
        };
    }

    public void Keyboard(in KeyboardSample sample)
    {
        frame.KeysPressed = KeyMask.Of(sample.Pressed);
        frame.KeysReleased = KeyMask.Of(sample.Released);
        frame.KeysHeld = KeyMask.Of(sample.Held);
        frame.Typed = sample.Typed;
    }

    public void Gamepad(in GamepadSample sample) => frame.Pad = sample;

    public void Pointer(in PointerSample sample) => frame.Pointer = sample;

    public void SceneLoadFinished() => frame.LoadsFinished++;

    public void FrameEnded()
    {
        if (failed) return;
        restoredClock ??= probe.Clock;
        var number = probe.ClimbNumber;
        var won = probe.Won;
        var paused = host.IsPaused;
        var winning = won && !wasWon;
        var flush = flushWanted || winning || (paused && !wasPaused);
        flushWanted = false;
        wasWon = won;
        wasPaused = paused;

        if (++sinceCheckpoint >= CheckpointEvery || flush)
        {
            if (probe.TryCheckpoint(out frame.Checkpoint))
            {
                frame.HasCheckpoint = true;
                sinceCheckpoint = 0;
            }
        }
        FrameCoding.Write(frames, ref before, frame);
        frameCount++;

        if (climbNumber < 0) climbNumber = number;
        else if (number != climbNumber)
        {
            // A reset: the climb under way ends here unfinished, and a new one begins with this frame.
            climbNumber = number;
            // The frame of the reset begins the new climb; the old one ends with the frame before it.
            if (begun && recording)
            {
                if (beforeReset != null) Flush(beforeResetFrames, beforeResetBytes, beforeReset);
                else Flush();
            }
            beforeReset = null;
            if (begun)
            {
                Write(() =>
                {
                    SetAside(file, "unfinished");
                    file = null;
                });
            }
            begun = false;
            recording = true;
            wonName = null;
            climbStart = frameCount - 1;
            // The new climb's track begins with this frame too.
            ForgetTrack();
            TrackPoint(always: false);
            return;
        }
        // The win's point ends the track where the climb ended.
        TrackPoint(always: winning);
        if (!recording) return;
        if (winning)
        {
            Flush();
            if (begun)
            {
                var result = probe.Result();
                var assisted = Player.Assists.UsedThisClimb(host);
                var name = WonFile!;
                Write(() => Finish(result, assisted, name));
            }
            begun = false;
            recording = false;
        }
        else if (flush) Flush();
    }

    /// <summary>The launch ends: what is left is written, and the writer is waited for (a bounded while).</summary>
    public void Close()
    {
        ReplayHooks.Landing -= Landed;
        ReplayHooks.ClimbResetting -= Resetting;
        if (host.Recorder == this) host.Recorder = null;
        if (recording && !failed) Flush();
        jobs.CompleteAdding();
        if (writer != null && !writer.Join(TimeSpan.FromSeconds(10)))
            host.Log.Warning("the climb's replay was still being written when the game closed");
    }

    private void Landed() => flushWanted = true;

    private void Resetting()
    {
        // Nothing of this frame has been coded yet: what has been is the climb up to the reset.
        if (failed || !recording || !begun) return;
        beforeReset = probe.Result();
        beforeResetFrames = frameCount;
        beforeResetBytes = frames.Length;
    }

    /// <summary>
    /// Codes what is new since the last write into pieces, here, and hands them to the writer:
    /// the frame never waits for the disk.
    /// </summary>
    private void Flush() => Flush(frameCount, frames.Length, null);

    /// <param name="upTo">The frames of the launch that go to the file (the rest are kept for the next write).</param>
    /// <param name="upToBytes">Where those frames end in the coded frames.</param>
    /// <param name="result">The climb's result after them; null for the game's as it is now.</param>
    private void Flush(long upTo, int upToBytes, ClimbResult? result)
    {
        // A climb that has not been played yet (the menu before Start, a reset not yet started) has nothing to keep.
        if (failed || !begun && !(probe.StartedAClimb && probe.Clock > 0)) return;
        var begin = !begun;
        begun = true;
        if (begin)
        {
            flushedFrames = 0;
            flushedBytes = 0;
        }
        pending.Clear();
        ReplayChunks.FramesPiece(pending, flushedFrames, (int)(upTo - flushedFrames), frames.From(flushedBytes)[..(upToBytes - flushedBytes)]);
        if (track.Count > 0) ReplayChunks.TrackPiece(pending, track);
        track.Clear();
        ReplayChunks.ResultPiece(pending, upTo, result ?? probe.Result());
        flushedFrames = upTo;
        flushedBytes = upToBytes;
        var pieces = pending.Span.ToArray();
        var start = climbStart;
        var clock = restoredClock;
        Write(() =>
        {
            if (begin) Begin(start, clock);
            Append(file!, pieces);
        });
    }

    /// <summary>Notes where the cat is once a tenth of a second of the clock has gone by since the last point (or always).</summary>
    private void TrackPoint(bool always)
    {
        if (!probe.TryGhostPoint(out var clock, out var at, out var flipped)) return;
        // A hair under the step, so sixty frames a second take a point every sixth frame despite the clock's rounding.
        if (clock < lastPointClock + TrackEvery - 0.001f && !(always && clock != lastPointClock)) return;
        track.Add(clock, at, flipped);
        lastPointClock = clock;
    }

    private void ForgetTrack()
    {
        track.Clear();
        lastPointClock = float.NegativeInfinity;
    }

    /// <summary>Runs a file job on the writer's thread, in order; the first failure stops the replay for this launch.</summary>
    private void Write(Action job)
    {
        if (writer == null)
        {
            writer = new Thread(() =>
            {
                foreach (var next in jobs.GetConsumingEnumerable())
                {
                    try { next(); }
                    // Whatever goes wrong costs this launch its replay, never the game (a thread's own failure would end it).
                    catch (Exception e)
                    {
                        failed = true;
                        var why = SafeFile.KindOf(ReplaysFolder) is FileKind.Folder or FileKind.Missing ? SafeFile.Describe(e, file ?? ReplaysFolder) : "it is no folder";
                        host.Log.Error($"the climb's replay cannot be written in {ReplaysFolder} ({why}): this launch keeps no replay");
                    }
                }
            })
            { IsBackground = true, Name = "replay writer" };
            writer.Start();
        }
        try { jobs.Add(() => { if (!failed) job(); }); }
        catch (InvalidOperationException) { } // closed: the launch is over
    }

    /// <summary>Chooses the file for this launch: the climb's own replay going on, or a new one.</summary>
    private void Begin(long start, float? clock)
    {
        Directory.CreateDirectory(ReplaysFolder);
        var current = Path.Combine(ReplaysFolder, CurrentName);
        var launch = 1;
        if (SafeFile.KindOf(current) != FileKind.Missing)
        {
            var goesOn = start == 0 ? GoesOn(current, clock) : null;
            if (goesOn is { } last) launch = last + 1;
            else SetAside(current, "unfinished");
        }
        if (launch == 1)
            SafeFile.Replace(current, ReplayChunks.FileStart(GameIdentity.Version, GameIdentity.ContentHash, DateTime.UtcNow));
        var header = new ByteBuffer(4096);
        ReplayChunks.SegmentStart(header, launch, seed, culture, scene, start, launchFiles);
        Append(current, header.Span);
        file = current;
        host.Log.Info(launch == 1 ? $"recording the climb's replay in {current}" : $"the climb's replay in {current} goes on with launch {launch}");
    }

    /// <summary>The last launch of the replay in the file, when this launch continues its climb; null when it does not.</summary>
    private int? GoesOn(string path, float? restoredClock)
    {
        ReplayData data;
        try { data = ReplayData.Read(path); }
        catch (ReplayFileException e)
        {
            host.Log.Warning($"the climb's replay cannot go on: {e.Message}");
            return null;
        }
        if (data.Mismatch(GameIdentity.Version, GameIdentity.ContentHash) is { } why)
        {
            host.Log.Info($"the climb's replay {path} cannot go on, since {why}: a new one begins");
            return null;
        }
        var last = data.RecordedResult;
        if (last == null || last.Finished || restoredClock is not { } clock || clock <= 0 || MathF.Abs(last.Time - clock) > SameClock) return null;
        if (data.CutShort != null)
        {
            // What follows must come after the last sound piece, or no reader would get past the broken one.
            SafeFile.Replace(path, SafeFile.ReadAllBytes(path, ReplayData.MaxFileBytes).AsSpan(0, data.SoundLength));
            host.Log.Info($"the climb's replay {path} ended in a piece cut short; it is dropped and the replay goes on");
        }
        return data.Segments[^1].Launch;
    }

    private void Finish(ClimbResult result, bool assisted, string won)
    {
        if (file == null) return;
        try
        {
            File.Move(file, won);
            LastWon = won;
            host.Log.Info($"the climb's replay is {won}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"the won climb's replay stays {file}: it could not be renamed ({SafeFile.Describe(e, won)})");
        }
        file = null;
        if (LastWon == won && !assisted) KeepIfBest(won, result);
    }

    /// <summary>
    /// A won climb that beats the best kept (by time, and apart from that by jumps) becomes that
    /// best: a copy, so the climb's own file stays where it is. An assisted climb is no best.
    /// </summary>
    private void KeepIfBest(string won, ClimbResult result)
    {
        foreach (var byTime in new[] { true, false })
        {
            var best = Path.Combine(ReplaysFolder, byTime ? BestTimeName : BestJumpsName);
            ClimbResult? kept = null;
            if (SafeFile.KindOf(best) != FileKind.Missing)
            {
                try { kept = ReplayData.Read(best).RecordedResult; }
                catch (ReplayFileException e)
                {
                    host.Log.Warning($"the best climb kept is unreadable ({e.Message}): it is set aside");
                    SetAside(best, "damaged");
                }
            }
            if (!IsBetter(result, kept, byTime)) continue;
            try
            {
                SafeFile.Replace(best, SafeFile.ReadAllBytes(won, ReplayData.MaxFileBytes));
                host.Log.Info(byTime ? $"the best climb by time is now {won}" : $"the best climb by jumps is now {won}");
                BestKept?.Invoke(byTime);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnreadableFileException or LinkRefusedException)
            {
                host.Log.Error($"the best climb cannot be kept in {best} ({SafeFile.Describe(e, best)})");
            }
        }
    }

    /// <summary>Whether a won climb beats the best kept: by time (then jumps), or by jumps (then time).</summary>
    public static bool IsBetter(ClimbResult climb, ClimbResult? best, bool byTime)
    {
        if (!climb.Finished) return false;
        if (best is not { Finished: true }) return true;
        return byTime
            ? climb.Time < best.Time || climb.Time == best.Time && climb.Jumps < best.Jumps
            : climb.Jumps < best.Jumps || climb.Jumps == best.Jumps && climb.Time < best.Time;
    }

    /// <summary>Moves a replay out of the way of a new climb, keeping it.</summary>
    private void SetAside(string? path, string what)
    {
        if (path == null || SafeFile.KindOf(path) == FileKind.Missing) return;
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Unused(Path.Combine(ReplaysFolder, $"{what}-{stamp}.replay"));
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"the replay {path} could not be set aside ({SafeFile.Describe(e, aside)})");
        }
    }

    private static string Unused(string path)
    {
        if (!File.Exists(path)) return path;
        var stem = path[..^".replay".Length];
        for (var i = 2; ; i++)
        {
            var candidate = $"{stem}-{i.ToString(CultureInfo.InvariantCulture)}.replay";
            if (!File.Exists(candidate)) return candidate;
        }
    }

    private static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = SafeFile.OpenAppend(path);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
