using Pounce.Host.Input;

namespace Pounce.Game.Player;

/// <summary>
/// The keys that aim and jump, the arrows, Shift and Space unless the player binds others (the
/// desktop reads them from its settings). Right Shift gives fine steps too while Shift is the
/// fine key.
/// </summary>
public static class AimKeys
{
    public static Key Left { get; set; } = Key.Left;
    public static Key Right { get; set; } = Key.Right;
    public static Key Up { get; set; } = Key.Up;
    public static Key Down { get; set; } = Key.Down;
    public static Key Jump { get; set; } = Key.Space;
    public static Key Fine { get; set; } = Key.LeftShift;

    /// <summary>The key that moves the aim one way: 0 left, 1 right, 2 up, 3 down.</summary>
    public static Key Way(int i) => i switch { 0 => Left, 1 => Right, 2 => Up, _ => Down };

    public static bool FineHeld(Keyboard keys) => keys.IsDown(Fine) || (Fine == Key.LeftShift && keys.IsDown(Key.RightShift));

    /// <summary>The keys as the options panel lists them.</summary>
    public static string Described()
    {
        var arrows = Left == Key.Left && Right == Key.Right && Up == Key.Up && Down == Key.Down
            ? "arrows" : $"{Left}/{Right}/{Up}/{Down}";
        var fine = Fine == Key.LeftShift ? "Shift" : Fine.ToString();
        return $"Keys: {arrows} aim ({fine}: fine), {Jump} jumps. Pad: stick or d-pad aims, A jumps, Start: menu";
    }

    internal static void ResetForTests()
    {
        Left = Key.Left;
        Right = Key.Right;
        Up = Key.Up;
        Down = Key.Down;
        Jump = Key.Space;
        Fine = Key.LeftShift;
    }
}
