using System.Numerics;

namespace Pounce.Game.Replay;

/// <summary>
/// Where a climb's cat was by the run clock: a point about every tenth of a second (to the
/// millisecond and the thousandth of a unit), and which way the cat faced. The ghost asks it
/// where to stand at the clock of the climb being played; between two points it goes straight
/// from one to the other. The clock only goes forward along a track: a point at or before the
/// last one (a launch that went on from an earlier save) takes the place of those it overlaps.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>The most points a piece of a replay may hold: hours of climbing.</summary>
    internal const int MaxPiecePoints = 4 * 1024 * 1024;

    private int[] ms;
    private int[] xs;
    private int[] ys;
    private bool[] flips;

    /// <summary>A track with room for <paramref name="capacity"/> points before it grows (it doubles when full).</summary>
    public GhostTrack(int capacity = 64)
    {
        capacity = Math.Max(4, capacity);
        ms = new int[capacity];
        xs = new int[capacity];
        ys = new int[capacity];
        flips = new bool[capacity];
    }

    public int Count { get; private set; }

    /// <summary>The clock of the last point, in seconds: where the climb ended.</summary>
    public float End => Count > 0 ? ms[Count - 1] / 1000f : 0;

    /// <summary>Adds a point at the end (clock in seconds, position in world units).</summary>
    public void Add(float clock, Vector2 at, bool flipped) => Add(Millis(clock), Thousandths(at.X), Thousandths(at.Y), flipped);

    /// <summary>
    /// Where the cat was at <paramref name="clock"/> and which way it faced; false before the
    /// track's first point or after its last, where the climb tells nothing.
    /// </summary>
    public bool TryAt(float clock, out Vector2 at, out bool flipped)
    {
        at = default;
        flipped = false;
        if (Count == 0 || !float.IsFinite(clock)) return false;
        // The points' clocks were rounded to the millisecond: the clock a point was taken at is on the track.
        var t = clock * 1000.0;
        if (t < ms[0] - 0.5 || t > ms[Count - 1] + 0.5) return false;
        t = Math.Clamp(t, ms[0], ms[Count - 1]);
        // The last point at or before the clock.
        int lo = 0, hi = Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (ms[mid] <= t) lo = mid;
            else hi = mid - 1;
        }
        flipped = flips[lo];
        var a = new Vector2(xs[lo], ys[lo]) / 1000f;
        if (lo == Count - 1)
        {
            at = a;
            return true;
        }
        var b = new Vector2(xs[lo + 1], ys[lo + 1]) / 1000f;
        at = Vector2.Lerp(a, b, (float)((t - ms[lo]) / (ms[lo + 1] - ms[lo])));
        return true;
    }

    /// <summary>The points of <paramref name="other"/> after these, as a launch after another.</summary>
    public void Append(GhostTrack other)
    {
        for (var i = 0; i < other.Count; i++) Add(other.ms[i], other.xs[i], other.ys[i], other.flips[i]);
    }

    internal static int Millis(float clock) => (int)Math.Clamp(Math.Round(clock * 1000.0), 0, int.MaxValue);

    internal static int Thousandths(float units) => (int)Math.Clamp(Math.Round(units * 1000.0), -int.MaxValue, int.MaxValue);

    internal void Add(int clockMs, int x, int y, bool flipped)
    {
        while (Count > 0 && ms[Count - 1] >= clockMs) Count--;
        if (Count == ms.Length)
        {
            var size = ms.Length * 2;
            Array.Resize(ref ms, size);
            Array.Resize(ref xs, size);
            Array.Resize(ref ys, size);
            Array.Resize(ref flips, size);
        }
        ms[Count] = clockMs;
        xs[Count] = x;
        ys[Count] = y;
        flips[Count] = flipped;
        Count++;
    }

    /// <summary>
    /// The points as a replay's track piece keeps them: their count, then each as what changed
    /// since the one before (the clock's step in milliseconds, twice over with the facing in its
    /// lowest bit; the moves across and up in thousandths), counted from zero in each piece.
    /// </summary>
    internal void Write(ByteBuffer to)
    {
        to.Varint((ulong)Count);
        long clock = 0, x = 0, y = 0;
        for (var i = 0; i < Count; i++)
        {
            to.Signed((ms[i] - clock) << 1 | (flips[i] ? 1L : 0L));
            to.Signed(xs[i] - x);
            to.Signed(ys[i] - y);
            (clock, x, y) = (ms[i], xs[i], ys[i]);
        }
    }

    internal void Clear() => Count = 0;

    /// <summary>Reads a track piece onto the end of this track.</summary>
    internal void Read(ref ByteReader from)
    {
        var count = from.Count(MaxPiecePoints);
        long clock = 0, x = 0, y = 0;
        for (var i = 0; i < count; i++)
        {
            var step = from.Signed();
            clock += step >> 1;
            x += from.Signed();
            y += from.Signed();
            if (clock is < 0 or > int.MaxValue || Math.Abs(x) > int.MaxValue || Math.Abs(y) > int.MaxValue)
                throw new FormatException("its ghost's track runs out of bounds");
            Add((int)clock, (int)x, (int)y, (step & 1) != 0);
        }
    }
}
