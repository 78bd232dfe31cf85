using System.Diagnostics;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Replay;

/// <summary>
/// Watches a replay from the running game: `pounce replay FILE` in a window of its own, a process
/// of its own, so the game goes on as it was (the replay plays in a scratch folder and touches none
/// of the player's files).
/// </summary>
internal static class ReplayWatcher
{
    /// <param name="dataFolder">The game's data folder: the replay's sounds come from its cache.</param>
    public static void Start(string file, string dataFolder, Log log)
    {
        var program = Environment.ProcessPath;
        if (program == null)
        {
            log.Warning($"the replay {file} cannot be opened: this program does not know its own path");
            return;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Run as `dotnet pounce.dll`, the program is the runtime and the game is its first argument.
        if (Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && Environment.GetCommandLineArgs() is [var dll, ..] && dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(dll);
        start.ArgumentList.Add("replay");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataFolder);
        try
        {
            using var process = Process.Start(start);
            log.Info($"watching the replay {file}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"the replay {file} cannot be opened: {e.Message}");
        }
    }
}
