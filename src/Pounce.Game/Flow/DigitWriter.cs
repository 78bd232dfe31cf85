namespace Pounce.Game.Flow;

/// <summary>Whole numbers written into a span of characters, for texts made without allocating (the clock, the splits).</summary>
internal static class DigitWriter
{
    /// <summary>Writes <paramref name="value"/> at <paramref name="n"/>, padded with zeros to <paramref name="atLeast"/> digits; the position after it.</summary>
    public static int Write(Span<char> into, int n, long value, int atLeast)
    {
        var count = 1;
        for (var v = value / 10; v > 0; v /= 10) count++;
        if (count < atLeast) count = atLeast;
        for (var i = count - 1; i >= 0; i--)
        {
            into[n + i] = (char)('0' + value % 10);
            value /= 10;
        }
        return n + count;
    }
}
