using Pounce.Game.Audio;
using SaveManagement;

namespace Pounce.Game;

/// <summary>
/// The game's process-wide records in one place: the event hub, the statistics, the store, the
/// position record and the save context. They outlive scenes by design, so tests put them back to
/// a fresh launch before each fixture and none depends on which test ran before.
/// </summary>
internal static class GameRecords
{
    /// <summary>Every record as at process start: no subscriber, zero statistics, empty store, no folder.</summary>
    internal static void ResetForTests()
    {
        GameEvents.ClearAllForTests();
        SaveManager.ResetForTests(); // also the save context, the position record and the statistics
    }
}
