using System.Globalization;
using Pounce.Host;

namespace Pounce.Game.Replay;

/// <summary>
/// Plays one launch of a replay in a host made for it (its files, seed and scene, scene loads not
/// on a worker): before each frame the window's size and the player's attention are set as they
/// were, the frame runs with its recorded length and input, and afterwards its checkpoint and any
/// result noted there are held against the game's own.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly GameHost host;
    private readonly ReplaySegment segment;
    private readonly ReplayFrames frames;
    private readonly ReplayFeed feed = new();
    private readonly ClimbProbe probe;
    private bool lostAttention;
    private int nextResult;

    public ReplayPlayer(GameHost host, ReplaySegment segment)
    {
        this.host = host;
        this.segment = segment;
        frames = segment.Frames();
        probe = new ClimbProbe(host, searchEvery: 1);
        host.Pointer.Source = feed;
        host.Keyboard.Source = feed;
        host.Gamepad.Source = feed;
        host.Scenes.AsyncLoads = false;
        host.Scenes.MayFinishLoad = feed.MayFinishLoad;
    }

    public ReplaySegment Segment => segment;

    public ClimbProbe Probe => probe;

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    public bool AtEnd => Frame >= segment.FrameCount;

    public int CheckpointsMatched { get; private set; }

    public int ResultsMatched { get; private set; }

    /// <summary>What did not match, first first; empty while the replay plays as recorded.</summary>
    public List<string> Mismatches { get; } = new();

    /// <summary>The game's clock after the last frame played (for seeking and the progress bar).</summary>
    public float Clock => probe.Clock ?? 0;

    /// <summary>The recorded length of the last frame played, in seconds of the wall clock.</summary>
    public float LastFrameTime { get; private set; }

    /// <summary>The game is paused after the last frame played (its time stood still).</summary>
    public bool Paused => host.IsPaused;

    /// <summary>The window's size as the last frame played had it.</summary>
    public (int Width, int Height) Screen() => (host.Screen.WindowWidth, host.Screen.WindowHeight);

    /// <summary>Plays the next frame; false when there is none.</summary>
    public bool Step()
    {
        if (host.HasQuit || !frames.Next(out var f)) return false;
        if (f.WindowWidth != host.Screen.WindowWidth || f.WindowHeight != host.Screen.WindowHeight)
            host.Screen.Resize(f.WindowWidth, f.WindowHeight);
        if (f.LostAttention != lostAttention)
        {
            lostAttention = f.LostAttention;
            if (lostAttention) host.Pause();
            else host.Resume();
        }
        feed.Set(f);
        host.Frame(f.FrameTime);
        LastFrameTime = f.FrameTime;
        Frame++;
        if (f.HasCheckpoint) Check(f.Checkpoint);
        while (nextResult < segment.Results.Count && segment.Results[nextResult].Frame <= Frame)
        {
            var (at, recorded) = segment.Results[nextResult++];
            if (at != Frame) continue;
            var now = probe.Result();
            if (now.SameAs(recorded)) ResultsMatched++;
            else Mismatch($"the result after frame {Frame.ToString(CultureInfo.InvariantCulture)} differs: recorded {Short(recorded)}, played {Short(now)}");
        }
        return true;
    }

    private void Check(in Checkpoint recorded)
    {
        if (!probe.TryCheckpoint(out var now))
        {
            Mismatch($"at frame {Frame.ToString(CultureInfo.InvariantCulture)} the recorded checkpoint ({recorded}) has no cat to meet it");
            return;
        }
        if (now.SameAs(recorded)) CheckpointsMatched++;
        else Mismatch($"the checkpoint at frame {Frame.ToString(CultureInfo.InvariantCulture)} differs: recorded {recorded}, played {now}");
    }

    private void Mismatch(string what)
    {
        // The first few say where it went astray; after that every frame differs.
        if (Mismatches.Count < 5) Mismatches.Add($"launch {segment.Launch.ToString(CultureInfo.InvariantCulture)}: {what}");
        else if (Mismatches.Count == 5) Mismatches.Add("... and more");
    }

    private static string Short(ClimbResult r) => string.Create(CultureInfo.InvariantCulture,
        $"{(r.Finished ? "finished" : "not finished")}, {r.ClockText}, {r.Jumps} jumps, height {r.Height:R}, {r.Splits.Count} splits");
}
