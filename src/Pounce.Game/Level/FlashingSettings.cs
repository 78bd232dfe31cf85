namespace Pounce.Game.Level;

/// <summary>
/// What the player's "Reduce flashing" choice (off by default, kept in the host's settings as
/// <see cref="Flow.GameSettings.ReduceFlashing"/>) does: lightning switches at most three times a
/// second at half its brightness, and every camera shake is softened.
/// </summary>
public static class FlashingSettings
{
    /// <summary>The name shown to the player.</summary>
    public const string Label = "Reduce flashing";

    /// <summary>Shortest time between two lightning switches while flashing is reduced.</summary>
    public const float MinSwitchGap = 1f / 3f;

    /// <summary>What a lightning flash's intensity is multiplied by while flashing is reduced.</summary>
    public const float FlashScale = 0.5f;

    /// <summary>Whether the player has flashing reduced.</summary>
    public static bool Reduced(Pounce.Host.GameHost host) => host.Settings.Flag(Flow.GameSettings.ReduceFlashing);

    /// <summary>What a camera shake's strength is multiplied by.</summary>
    public static float ShakeStrength(Pounce.Host.GameHost host) => Reduced(host) ? 0.3f : 1f;
}
