namespace Pounce.Host.Rendering;

/// <summary>The cheap, repeatable randomness weather and wind particles are laid out with.</summary>
internal static class Particles
{
    public static uint Hash(int i, uint salt)
    {
        var h = (uint)i * 0x9E3779B1u ^ salt;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>The low 16 bits as a number from 0 to 1.</summary>
    public static float Unit(uint h) => (h & 0xFFFF) / 65535f;
}
