using Pounce.Host.Input;

namespace Pounce.Game.Replay;

/// <summary>A set of keys as two words of bits, so a frame's keys are kept and compared without a list.</summary>
public struct KeyMask : IEquatable<KeyMask>
{
    public ulong Low;
    public ulong High;

    public readonly bool IsEmpty => Low == 0 && High == 0;

    public void Add(Key key)
    {
        var k = (int)key;
        if (k < 64) Low |= 1UL << k;
        else if (k < 128) High |= 1UL << (k - 64);
    }

    public readonly bool Contains(Key key)
    {
        var k = (int)key;
        return k < 64 ? (Low & (1UL << k)) != 0 : k < 128 && (High & (1UL << (k - 64))) != 0;
    }

    public static KeyMask Of(IReadOnlyList<Key>? keys)
    {
        var mask = new KeyMask();
        if (keys == null) return mask;
        for (var i = 0; i < keys.Count; i++) mask.Add(keys[i]);
        return mask;
    }

    /// <summary>Fills a list with the keys of the set, in the order of <see cref="Key"/>.</summary>
    public readonly void CopyTo(List<Key> into)
    {
        into.Clear();
        for (var k = 0; k < 128; k++)
            if (k < 64 ? (Low & (1UL << k)) != 0 : (High & (1UL << (k - 64))) != 0) into.Add((Key)k);
    }

    public readonly bool Equals(KeyMask other) => Low == other.Low && High == other.High;
    public override readonly bool Equals(object? obj) => obj is KeyMask m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(Low, High);
    public static bool operator ==(KeyMask a, KeyMask b) => a.Equals(b);
    public static bool operator !=(KeyMask a, KeyMask b) => !a.Equals(b);
}
