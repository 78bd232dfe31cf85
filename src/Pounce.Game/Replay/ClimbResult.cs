/*
 * Holds the outcome of a climb, compares two outcomes to the bit, prints one as text and stores it
 * in a replay. Write and Read are a pair that must keep the same fields in the same order, since
 * nothing in the bytes names them. Describe builds its time line on FormatClock through ClockText.
 */
using System.Globalization;
using System.Text;

namespace Pounce.Game.Replay;

/// <summary>Where a climb ended up: finished or not, its clock, jumps, greatest height and splits.</summary>
public sealed class ClimbResult
{
    public bool Finished { get; init; }

    /// <summary>The run clock in seconds.</summary>
    public float Time { get; init; }

    public int Jumps { get; init; }

    public float Height { get; init; }

    /// <summary>
    /// Empty by default, so a result made before the cat is found can still be compared, printed
    /// and written.
    /// </summary>
    public IReadOnlyList<Split> Splits { get; init; } = [];

    /// <summary>
    /// Floats are compared by their bits, so the smallest drift counts as different; splits must
    /// match in number and order.
    /// </summary>
    public bool SameAs(ClimbResult other) =>
        Finished == other.Finished
        && BitConverter.SingleToInt32Bits(Time) == BitConverter.SingleToInt32Bits(other.Time)
        && Jumps == other.Jumps
        && BitConverter.SingleToInt32Bits(Height) == BitConverter.SingleToInt32Bits(other.Height)
        && Splits.SequenceEqual(other.Splits);

    /// <summary>The clock's own text for the time (01:07.32).</summary>
    public string ClockText => FormatClock(Time);

    public static string FormatClock(float seconds)
    {
        Span<char> text = stackalloc char[32];
        // Format gives the count of characters it put in the buffer. At zero the plain seconds
        // stand in, so 67.32 would read "67.32 s".
        var length = Flow.Timer.Format(seconds, text, out _, out _, out _);
        return length > 0 ? new string(text[..length]) : seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The lines `pounce replay` prints.</summary>
    public string Describe()
    {
        var culture = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append("finished: ").Append(Finished ? "yes" : "no").Append('\n');
        // "R" prints enough digits to tell apart two times that share the same clock text.
        s.Append("time: ").Append(ClockText).Append(" (").Append(Time.ToString("R", culture)).Append(" s)\n");
        s.Append("jumps: ").Append(Jumps.ToString(culture)).Append('\n');
        s.Append("height: ").Append(Height.ToString("0.##", culture)).Append('\n');
        s.Append("splits:");
        if (Splits.Count == 0) s.Append(" none");
        s.Append('\n');
        foreach (var split in Splits)
            s.Append("  ").Append(split.Zone).Append("  ").Append(split.Clock).Append("  ").Append(split.Jumps.ToString(culture)).Append(split.Jumps == 1 ? " jump\n" : " jumps\n");
        return s.ToString();
    }

    internal void Write(ByteBuffer to)
    {
        to.Byte(Finished ? (byte)1 : (byte)0);
        to.Float(Time);
        // Signed keeps small counts short: 5 jumps become 10, one byte.
        to.Signed(Jumps);
        to.Float(Height);
        to.Varint((ulong)Splits.Count);
        foreach (var split in Splits)
        {
            to.Text(split.Zone);
            to.Text(split.Clock);
            to.Signed(split.Jumps);
        }
    }

    internal static ClimbResult Read(ref ByteReader from)
    {
        var finished = from.Byte() != 0;
        var time = from.Float();
        var jumps = (int)from.Signed();
        var height = from.Float();
        // The bound is checked before the array is made, so a damaged count cannot ask for a huge
        // one.
        var count = from.Count(1000);
        var splits = new Split[count];
        // Arguments are evaluated left to right, which gives zone, clock, jumps as Write put them.
        for (var i = 0; i < count; i++) splits[i] = new Split(from.Text(), from.Text(), (int)from.Signed());
        return new ClimbResult { Finished = finished, Time = time, Jumps = jumps, Height = height, Splits = splits };
    }
}
