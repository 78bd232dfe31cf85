using System.Globalization;
using Pounce.Game.Replay;
using Pounce.Host;

namespace Pounce.Desktop.Replay;

/// <summary>
/// One launch of a replay being played: a scratch data folder holding the files the launch
/// started from, the game's records as at a process start, its number conventions, and a host
/// built the way the game builds one, driven by the replay. Disposing it ends the launch and
/// takes the scratch folder away; the player's own data folder is never touched.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    private readonly string folder;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly IDisposable services;

    private ReplaySession(string folder, GameHost host, ReplayPlayer player, IDisposable services)
    {
        this.folder = folder;
        Host = host;
        Player = player;
        this.services = services;
    }

    public GameHost Host { get; }

    public ReplayPlayer Player { get; }

    public static ReplaySession Start(ReplaySegment segment, TextWriter error)
    {
        var folder = Directory.CreateTempSubdirectory("pounce-replay-").FullName;
        var culture = CultureInfo.CurrentCulture;
        try
        {
            segment.Files.WriteInto(folder);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(segment.Culture);
            ReplayRecords.ResetForLaunch();
            // The window's size at the first frame, so the scene is laid out as it was.
            var frames = segment.Frames();
            frames.Next(out var first);
            var (host, services, failed) = GameRunner.StartHost(new RunSettings
            {
                Headless = true, // scene loads finish where the replay says, never on a worker
                DataDir = folder,
                Seed = segment.Seed,
                Scene = segment.Scene.Length > 0 ? segment.Scene : null,
                Width = Math.Max(1, first.WindowWidth),
                Height = Math.Max(1, first.WindowHeight),
                LogToConsole = false,
                Record = false,
            }, error);
            if (failed)
            {
                services.Dispose();
                host.Dispose();
                throw new ReplayFileException($"the scene of launch {segment.Launch} could not be loaded");
            }
            return new ReplaySession(folder, host, new ReplayPlayer(host, segment), services);
        }
        catch
        {
            CultureInfo.CurrentCulture = culture;
            TryDelete(folder);
            throw;
        }
    }

    public void Dispose()
    {
        Host.Quit();
        ReplayRecords.WaitForSaves();
        services.Dispose();
        Host.Dispose();
        CultureInfo.CurrentCulture = culture;
        TryDelete(folder);
    }

    private static void TryDelete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
