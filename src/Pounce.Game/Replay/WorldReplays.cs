using System.Globalization;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Game.Replay;

/// <summary>
/// Replays of climbs on the world boards, fetched from the service when a row is watched or
/// raced and kept in the data folder's `replay-cache/` (one file a climb, named by its id), so a
/// climb watched again is not fetched again. A ranked climb's replay never changes, and the
/// folder can be deleted at any time.
/// </summary>
public static class WorldReplays
{
    public const string Folder = "replay-cache";

    /// <summary>
    /// The climb's replay file in the cache, fetched first if it is not there yet; null, said in
    /// one log line, when it cannot be had (no such climb, the service away, a damaged file, a
    /// cache that cannot be written). Runs its file and network work off the calling thread.
    /// </summary>
    public static Task<string?> Fetch(IWorldLeaderboard world, string dataFolder, string climbId, Log log)
    {
        if (!Guid.TryParse(climbId, out var id))
        {
            log.Warning($"online: the world boards listed a climb by the id '{climbId}', which is no climb's; there is no replay to fetch");
            return Task.FromResult<string?>(null);
        }
        var path = Path.Combine(dataFolder, Folder, id.ToString("N", CultureInfo.InvariantCulture) + ".replay");
        return Task.Run(async () =>
        {
            if (SafeFile.KindOf(path) == FileKind.Regular) return path;
            if (await world.ReplayAsync(climbId).ConfigureAwait(false) is not { } bytes) return null;
            try { ReplayData.Parse(bytes, path); }
            catch (ReplayFileException e)
            {
                log.Warning($"online: the service's replay of the climb {climbId} cannot be played ({e.Message}); it is not kept");
                return null;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                SafeFile.Replace(path, bytes);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"online: the replay of the climb {climbId} cannot be kept in {Path.GetDirectoryName(path)} ({SafeFile.Describe(e, path)})");
                return (string?)null;
            }
        });
    }
}
