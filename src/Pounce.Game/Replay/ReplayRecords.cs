namespace Pounce.Game.Replay;

/// <summary>The game's process-wide records between the launches a replay plays one after another in one process.</summary>
public static class ReplayRecords
{
    /// <summary>Every record as at the start of a process, as the next launch found them.</summary>
    public static void ResetForLaunch() => GameRecords.ResetForTests();

    /// <summary>Waits (a bounded while) until the save at the last landing has been written.</summary>
    public static bool WaitForSaves() => SaveManagement.LandingSave.WaitIdle();
}
