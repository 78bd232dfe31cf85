namespace Pounce.Game.Replay;

/// <summary>Moments of the game that a replay being recorded follows.</summary>
public static class ReplayHooks
{
    /// <summary>The cat came to rest and the climb was saved (the autosave at a landing); on the main thread.</summary>
    public static event Action? Landing;

    internal static void Landed() => Landing?.Invoke();

    /// <summary>The climb is about to start again from the foot (a reset), its clock, jumps and zones still as they were; on the main thread.</summary>
    public static event Action? ClimbResetting;

    internal static void Resetting() => ClimbResetting?.Invoke();
}
