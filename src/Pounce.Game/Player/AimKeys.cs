using Pounce.Game.Flow;
using Pounce.Host.Input;
using Pounce.Host.Services;

namespace Pounce.Game.Player;

/// <summary>
/// The keys that aim and jump, the arrows, Shift and Space unless the player binds others (kept in
/// the host's settings, which the desktop fills from its file). Right Shift gives fine steps too
/// while Shift is the fine key.
/// </summary>
public static class AimKeys
{
    public static Key Left(SettingsStore settings) => Bound(settings, GameSettings.KeyLeft, Key.Left);
    public static Key Right(SettingsStore settings) => Bound(settings, GameSettings.KeyRight, Key.Right);
    public static Key Up(SettingsStore settings) => Bound(settings, GameSettings.KeyUp, Key.Up);
    public static Key Down(SettingsStore settings) => Bound(settings, GameSettings.KeyDown, Key.Down);
    public static Key Jump(SettingsStore settings) => Bound(settings, GameSettings.KeyJump, Key.Space);
    public static Key Fine(SettingsStore settings) => Bound(settings, GameSettings.KeyFine, Key.LeftShift);

    /// <summary>Binds the keys (the desktop, from the player's file).</summary>
    public static void Bind(SettingsStore settings, Key left, Key right, Key up, Key down, Key jump, Key fine)
    {
        settings.SetNumber(GameSettings.KeyLeft, (int)left);
        settings.SetNumber(GameSettings.KeyRight, (int)right);
        settings.SetNumber(GameSettings.KeyUp, (int)up);
        settings.SetNumber(GameSettings.KeyDown, (int)down);
        settings.SetNumber(GameSettings.KeyJump, (int)jump);
        settings.SetNumber(GameSettings.KeyFine, (int)fine);
    }

    /// <summary>The key that moves the aim one way: 0 left, 1 right, 2 up, 3 down.</summary>
    public static Key Way(SettingsStore settings, int i) => i switch { 0 => Left(settings), 1 => Right(settings), 2 => Up(settings), _ => Down(settings) };

    public static bool FineHeld(SettingsStore settings, Keyboard keys)
    {
        var fine = Fine(settings);
        return keys.IsDown(fine) || (fine == Key.LeftShift && keys.IsDown(Key.RightShift));
    }

    /// <summary>The keys as the options panel lists them.</summary>
    public static string Described(SettingsStore settings)
    {
        Key left = Left(settings), right = Right(settings), up = Up(settings), down = Down(settings), fine = Fine(settings);
        var arrows = left == Key.Left && right == Key.Right && up == Key.Up && down == Key.Down
            ? "arrows" : $"{left}/{right}/{up}/{down}";
        var fineName = fine == Key.LeftShift ? "Shift" : fine.ToString();
        return $"Keys: {arrows} aim ({fineName}: fine), {Jump(settings)} jumps. Pad: stick or d-pad aims, A jumps, Start: menu";
    }

    private static Key Bound(SettingsStore settings, string name, Key fallback) => (Key)(int)settings.Number(name, (int)fallback);
}
