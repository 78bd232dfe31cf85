using System.Globalization;
using Pounce.Game.Replay;

namespace Pounce.Server.Climbs;

/// <summary>
/// What is checked before a submitted replay is queued, so that nothing costly or hopeless runs:
/// it must be a whole replay this service's game build plays (same version and content), holding
/// at least the claimed time of play and no more frames than that time (and some menus) can hold.
/// </summary>
internal static class ReplayCheck
{
    /// <summary>How many times its own size a replay may unpack to.</summary>
    private const int UnpackedPerPacked = 16;

    /// <summary>The replay's facts the queue keeps, or why it is refused.</summary>
    public static (ReplayFacts? Facts, string? Problem) Check(byte[] bytes, int claimedMs, ServerOptions options, string gameVersion, string contentHash)
    {
        var c = CultureInfo.InvariantCulture;
        if (ReplayBudget.Problem(bytes, (long)options.MaxReplayBytes * UnpackedPerPacked) is { } tooBig) return (null, tooBig);
        ReplayData data;
        try { data = ReplayData.Parse(bytes, "the replay"); }
        catch (ReplayFileException e) { return (null, e.Message); }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return (null, $"the replay cannot be read ({e.Message})");
        }
        if (data.CutShort != null) return (null, $"the replay is cut short: {data.CutShort}");
        if (data.Mismatch(gameVersion, contentHash) is { } mismatch) return (null, $"the service cannot check this replay: {mismatch}");
        if (data.Segments.Count == 0) return (null, "the replay holds no launch of the game");

        var frames = (long)data.FrameCount;
        var claimedSeconds = claimedMs / 1000.0;
        var allowed = (claimedSeconds + options.AllowanceSeconds) * options.MaxFramesPerSecond;
        if (frames > allowed)
            return (null, string.Create(c, $"the replay has {frames} frames, more than a climb of {claimedSeconds:0.###} s can hold"));

        // The clock only runs while frames pass, so the frames' own times must cover the claim.
        double played = 0;
        foreach (var segment in data.Segments)
        {
            var reader = segment.Frames();
            while (reader.Next(out var frame)) played += frame.FrameTime;
        }
        if (played + 0.001 < claimedSeconds)
            return (null, string.Create(c, $"the replay holds {played:0.###} s of play, less than the claimed {claimedSeconds:0.###} s"));
        return (new ReplayFacts(data.GameVersion, data.ContentHash, (int)frames), null);
    }
}
