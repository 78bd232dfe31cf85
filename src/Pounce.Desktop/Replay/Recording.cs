using Pounce.Game.Replay;
using Pounce.Host;

namespace Pounce.Desktop.Replay;

/// <summary>Whether and how a run of the game records its climb (and races the best one kept).</summary>
internal static class Recording
{
    public static ReplayRecorder? Start(GameHost host, RunSettings settings, LaunchFiles? launchFiles)
    {
        if (launchFiles == null || host.DataFolderProblem != null) return null;
        // A scene file from elsewhere is no part of the game's content, so no replay could check it.
        if (settings.Scene is { } scene && scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
        var recorder = ReplayRecorder.Attach(host, launchFiles, settings.Seed, settings.Scene);
        var ghost = GhostCat.Attach(host, recorder, settings.Scene);
        host.PlatformServices.RaceReplay = ghost.Race;
        return recorder;
    }
}
