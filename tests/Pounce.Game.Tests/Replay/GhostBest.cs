using Pounce.Game.Replay;

namespace Pounce.Game.Tests.Replay;

/// <summary>A best climb by time kept in a data folder, made of nothing but a ghost's track.</summary>
internal static class GhostBest
{
    public static string Write(string dataFolder, string scene, GhostTrack track, string? contentHash = null, string name = ReplayRecorder.BestTimeName)
    {
        var file = new ByteBuffer();
        file.Bytes(ReplayChunks.FileStart(GameIdentity.Version, contentHash ?? GameIdentity.ContentHash, DateTime.UtcNow));
        ReplayChunks.SegmentStart(file, 1, 1, "en-US", scene, 0, new LaunchFiles());
        ReplayChunks.FramesPiece(file, 0, 0, []);
        ReplayChunks.TrackPiece(file, track);
        ReplayChunks.ResultPiece(file, 0, new ClimbResult { Finished = true, Time = track.End, Jumps = 1 });
        var folder = Path.Combine(dataFolder, ReplayRecorder.Folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, file.Span.ToArray());
        return path;
    }

    /// <summary>A cat going steadily right, half a unit a second, along y (-2 unless given), turning round at each odd second; a point every tenth.</summary>
    public static GhostTrack Steady(float seconds, float y = -2f)
    {
        var track = new GhostTrack();
        for (var i = 0; i <= seconds * 10; i++)
        {
            var t = i / 10f;
            track.Add(t, new System.Numerics.Vector2(SteadyX(t), y), Flipped(t));
        }
        return track;
    }

    public static float SteadyX(float t) => 770f + 0.5f * t;

    public static bool Flipped(float t) => (int)MathF.Floor(t + 1e-4f) % 2 == 1;
}
