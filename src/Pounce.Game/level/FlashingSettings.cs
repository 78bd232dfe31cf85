namespace Pounce.Game.Level;

/// <summary>
/// The player's "Reduce flashing" choice (off by default). When on, lightning switches at most
/// three times a second at half its brightness, and every camera shake is softened. The desktop
/// keeps the choice in settings.json and sets it here at launch; the menu's toggle changes it.
/// </summary>
public static class FlashingSettings
{
    /// <summary>The name shown to the player.</summary>
    public const string Label = "Reduce flashing";

    public static bool ReduceFlashing { get; set; }

    /// <summary>Shortest time between two lightning switches while flashing is reduced.</summary>
    public const float MinSwitchGap = 1f / 3f;

    /// <summary>What a lightning flash's intensity is multiplied by while flashing is reduced.</summary>
    public const float FlashScale = 0.5f;

    /// <summary>What a camera shake's strength is multiplied by.</summary>
    public static float ShakeStrength => ReduceFlashing ? 0.3f : 1f;
}
