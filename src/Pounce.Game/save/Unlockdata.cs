namespace SaveManagement;

/// <summary>
/// The run statistics shared by the whole process and kept in "UnlockData.dat".
/// </summary>
public static class Unlockdata
{
    /// <summary>Drags released while grounded in this launch, jump or not.</summary>
    public static int totalJumpCountStat;

    /// <summary>Greatest y of the player object in this launch.</summary>
    public static float maxHeightStat;

    /// <summary>The run time in seconds, copied from the run timer every frame.</summary>
    public static float totalTimeStat;

    /// <summary>The stored total time in seconds (file reading arrives with the progress files).</summary>
    public static float getTotalTimeStat() => totalTimeStat;

    /// <summary>Back to a fresh launch's values (tests).</summary>
    internal static void ResetForTests()
    {
        totalJumpCountStat = 0;
        maxHeightStat = 0;
        totalTimeStat = 0;
    }
}
