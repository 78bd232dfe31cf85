namespace Pounce.Game.Replay;

/// <summary>
/// Where the climb stood at the end of a frame: the cat's place and velocity, the run clock and
/// the climb's jumps. A replay keeps one every few seconds; playing it again must meet each one
/// to the bit, or the replay has gone its own way.
/// </summary>
public readonly record struct Checkpoint(float X, float Y, float VelocityX, float VelocityY, float Clock, int Jumps)
{
    public bool SameAs(in Checkpoint other) =>
        BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(other.X)
        && BitConverter.SingleToInt32Bits(Y) == BitConverter.SingleToInt32Bits(other.Y)
        && BitConverter.SingleToInt32Bits(VelocityX) == BitConverter.SingleToInt32Bits(other.VelocityX)
        && BitConverter.SingleToInt32Bits(VelocityY) == BitConverter.SingleToInt32Bits(other.VelocityY)
        && BitConverter.SingleToInt32Bits(Clock) == BitConverter.SingleToInt32Bits(other.Clock)
        && Jumps == other.Jumps;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"cat at ({X:R}, {Y:R}) moving ({VelocityX:R}, {VelocityY:R}), clock {Clock:R} s, {Jumps} jumps");
}
