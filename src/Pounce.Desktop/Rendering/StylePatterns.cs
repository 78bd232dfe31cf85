namespace Pounce.Desktop.Rendering;

/// <summary>
/// The patterns sprite styles are filled with, painted texel by texel at start-up. Each is near
/// white where the surface is plain and darker in its joints and grain, so the sprite's colour
/// tints it; each repeats seamlessly across its tile. Tiles are laid in world units:
/// <see cref="Pattern.TexelsPerUnit"/> texels to a unit.
/// </summary>
internal static class StylePatterns
{
    public sealed class Pattern(int width, int height, float texelsPerUnit, bool world)
    {
        public readonly int Width = width;
        public readonly int Height = height;
        public readonly float TexelsPerUnit = texelsPerUnit;

        /// <summary>Whether the tile is laid from the world's origin (joins line up across pieces) or stretched over the sprite once.</summary>
        public readonly bool World = world;

        public readonly byte[] Rgba = new byte[width * height * 4];

        public void Set(int x, int y, float value, float alpha = 1f)
        {
            var i = (y * Width + x) * 4;
            var v = (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);
            Rgba[i] = Rgba[i + 1] = Rgba[i + 2] = v;
            Rgba[i + 3] = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f);
        }
    }

    // ---- noise -------------------------------------------------------------------------------

    private static uint Hash(int x, int y, uint salt)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ salt * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return h;
    }

    private static float Unit(uint h) => (h & 0xFFFFFF) / 16777215f;

    /// <summary>Smooth noise from 0 to 1 with cells of <paramref name="cell"/> texels, repeating every <paramref name="w"/> by <paramref name="h"/>.</summary>
    private static float Smooth(int x, int y, int cell, int w, int h, uint salt)
    {
        var cw = Math.Max(1, w / cell);
        var ch = Math.Max(1, h / cell);
        var fx = (float)x / w * cw;
        var fy = (float)y / h * ch;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float At(int i, int j) => Unit(Hash(((i % cw) + cw) % cw, ((j % ch) + ch) % ch, salt));
        var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
        var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    private static float Grain(int x, int y, uint salt) => Unit(Hash(x, y, salt));

    // ---- patterns ----------------------------------------------------------------------------

    /// <summary>Worn stone blocks in two courses, joints staggered.</summary>
    public static Pattern Ledge()
    {
        var p = new Pattern(128, 32, 64, world: true);
        const int course = 16;
        for (var y = 0; y < p.Height; y++)
        {
            var row = y / course;
            var inRow = y % course;
            var shift = row % 2 == 0 ? 0 : 26;
            for (var x = 0; x < p.Width; x++)
            {
                var bx = (x + shift) % p.Width;
                var block = bx / 43;
                var inBlock = bx % 43;
                var v = 0.9f + 0.1f * Smooth(x, y, 8, p.Width, p.Height, 3) - 0.06f * Grain(x, y, 4);
                v *= 0.93f + 0.07f * Unit(Hash(block, row, 5));
                if (inRow == 0 || inBlock == 0) v *= 0.62f;
                else if (inRow == 1 || inBlock == 1) v *= 0.86f;
                else if (inRow == course - 1 || inBlock == 42) v *= 1.04f;
                // Pits and chips.
                if (Grain(x, y, 6) > 0.985f) v *= 0.7f;
                p.Set(x, y, v);
            }
        }
        return p;
    }

    /// <summary>Brickwork: courses of a quarter unit, bricks half a unit, mortar between.</summary>
    public static Pattern Brick()
    {
        var p = new Pattern(64, 64, 64, world: true);
        const int course = 16, brick = 32;
        for (var y = 0; y < p.Height; y++)
        {
            var row = y / course;
            var inRow = y % course;
            var shift = row % 2 == 0 ? 0 : brick / 2;
            for (var x = 0; x < p.Width; x++)
            {
                var bx = (x + shift) % p.Width;
                var which = bx / brick;
                var inBrick = bx % brick;
                var tone = 0.8f + 0.2f * Unit(Hash(which, row, 11));
                var v = tone * (0.92f + 0.08f * Smooth(x, y, 8, p.Width, p.Height, 12)) - 0.05f * Grain(x, y, 13);
                var mortar = inRow < 2 || inBrick < 2;
                if (mortar) v = 0.5f + 0.06f * Grain(x, y, 14);
                else if (inRow == 2) v *= 1.08f;
                else if (inRow == course - 1 || inBrick == brick - 1) v *= 0.86f;
                p.Set(x, y, v);
            }
        }
        return p;
    }

    /// <summary>Slime: slow blotches with bubbles, some with a lit rim.</summary>
    public static Pattern Goo()
    {
        var p = new Pattern(64, 64, 64, world: true);
        Span<(float X, float Y, float R)> bubbles = stackalloc (float, float, float)[9];
        for (var i = 0; i < bubbles.Length; i++)
            bubbles[i] = (Unit(Hash(i, 0, 21)) * 64, Unit(Hash(i, 1, 21)) * 64, 2.5f + 5 * Unit(Hash(i, 2, 21)));
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var v = 0.78f + 0.22f * Smooth(x, y, 16, 64, 64, 22);
                foreach (var (bxc, byc, r) in bubbles)
                {
                    var dx = Wrap(x - bxc, 64);
                    var dy = Wrap(y - byc, 64);
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < r - 1) v = MathF.Max(v, 0.92f);
                    else if (d < r) v = 1f;
                    if (d < r * 0.45f && dx < 0 && dy < 0) v = 1f;
                }
                p.Set(x, y, v);
            }
        }
        return p;
    }

    /// <summary>Crystal: facets cut by a few diagonal cracks, lighter towards the top of each.</summary>
    public static Pattern Crystal()
    {
        var p = new Pattern(64, 64, 64, world: true);
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var a = (x + y) % 32;
                var b = ((x - y) % 21 + 21) % 21;
                var v = 0.82f + 0.12f * (1 - a / 32f) + 0.06f * Smooth(x, y, 16, 64, 64, 31);
                if (a == 0 || b == 0) v = 1f;
                else if (a == 1 || b == 1) v *= 0.8f;
                p.Set(x, y, v);
            }
        }
        return p;
    }

    /// <summary>Planks a fifth of a unit wide with grain running along them.</summary>
    public static Pattern Wood()
    {
        var p = new Pattern(128, 64, 64, world: true);
        const int plank = 13;
        for (var y = 0; y < p.Height; y++)
        {
            var row = y / plank;
            var inRow = y % plank;
            for (var x = 0; x < p.Width; x++)
            {
                var end = (x + row * 37) % 128;
                var grain = 0.5f + 0.5f * MathF.Sin((y * 1.7f + 3 * MathF.Sin(x * 0.05f * MathF.PI + row)) * 1.3f);
                var v = (0.82f + 0.12f * Unit(Hash(row, end / 64, 41))) * (0.9f + 0.1f * grain);
                if (inRow == 0 || end == 0) v *= 0.6f;
                else if (inRow == plank - 1) v *= 0.85f;
                p.Set(x, y, v);
            }
        }
        return p;
    }

    /// <summary>A crate's face: a frame of planks, boards inside and a diagonal brace, stretched over the sprite.</summary>
    public static Pattern Crate()
    {
        var p = new Pattern(64, 64, 64, world: false);
        const int frame = 8;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var grain = 0.92f + 0.08f * MathF.Sin(y * 0.9f + 2 * MathF.Sin(x * 0.2f));
                var v = 0.8f * grain;
                if (y % 14 == 0) v *= 0.7f;
                var onFrame = x < frame || y < frame || x >= 64 - frame || y >= 64 - frame;
                var brace = MathF.Abs(x - (63 - y)) < 5;
                if (onFrame || brace) v = 0.98f * (0.93f + 0.07f * MathF.Sin((x + y) * 0.8f));
                if (x == 0 || y == 0 || x == 63 || y == 63 || (!onFrame && (x == frame || y == frame || x == 63 - frame || y == 63 - frame))) v = 0.45f;
                if (!onFrame && MathF.Abs(MathF.Abs(x - (63 - y)) - 5) < 0.8f) v = 0.55f;
                // Nails in the corners.
                foreach (var (nx, ny) in new[] { (4, 4), (59, 4), (4, 59), (59, 59) })
                    if ((x - nx) * (x - nx) + (y - ny) * (y - ny) <= 2) v = 0.35f;
                p.Set(x, y, v);
            }
        }
        return p;
    }

    /// <summary>Width and height of one bay of the inner wall, in world units: two bays across the shaft.</summary>
    public const float BayWidth = 3.7f, BayHeight = 4.6f;

    /// <summary>
    /// A bay's window in world units: half its width, the sill's height over the bay's foot, and
    /// how far below the bay's top its arch starts curving and where the arch's crown is.
    /// </summary>
    public const float WindowHalfWidth = 0.95f, SillHeight = 0.75f, SpringDepth = 1.55f, CrownDepth = SpringDepth - WindowHalfWidth;

    /// <summary>
    /// One bay of the tower's inner wall: coursed stone round a tall arched window, with a lit
    /// ring of voussoirs and a sill. The window itself is clear, so the sky shows through it.
    /// </summary>
    public static Pattern Arches()
    {
        const float texels = 40f;
        var w = (int)MathF.Round(BayWidth * texels);
        var h = (int)MathF.Round(BayHeight * texels);
        var p = new Pattern(w, h, texels, world: false);
        var cx = w / 2f;
        var halfWidth = WindowHalfWidth * texels;
        var sill = h - SillHeight * texels; // texture rows run downward: the sill is near the bottom
        var springY = SpringDepth * texels;  // where the arch's curve starts, from the top
        var ring = 0.2f * texels;
        var course = (int)(0.46f * texels);
        for (var y = 0; y < h; y++)
        {
            var row = y / course;
            var inRow = y % course;
            for (var x = 0; x < w; x++)
            {
                var shift = row % 2 == 0 ? 0 : 18;
                var bx = (x + shift) % w;
                var block = bx / 37;
                var inBlock = bx % 37;
                var v = (0.78f + 0.12f * Unit(Hash(block, row, 51))) * (0.92f + 0.08f * Smooth(x, y, 10, w, h, 52)) - 0.04f * Grain(x, y, 53);
                if (inRow == 0 || inBlock == 0) v *= 0.6f;
                else if (inRow == 1) v *= 1.07f;

                // Distance outside the window's outline (negative inside).
                var dx = MathF.Abs(x + 0.5f - cx);
                float outside;
                if (y + 0.5f < springY)
                {
                    var ddy = springY - (y + 0.5f);
                    outside = MathF.Sqrt(dx * dx + ddy * ddy) - halfWidth;
                }
                else outside = dx - halfWidth;
                if (y + 0.5f > sill) outside = MathF.Max(outside, y + 0.5f - sill);

                if (outside < 0)
                {
                    p.Set(x, y, 0, 0);
                    continue;
                }
                if (y + 0.5f > sill && y + 0.5f < sill + 0.16f * texels && dx < halfWidth + 0.3f * texels)
                {
                    // The sill: a lit slab with its top edge brightest.
                    v = y + 0.5f < sill + 2 ? 1f : 0.9f - 0.03f * Grain(x, y, 54);
                }
                else if (outside < ring)
                {
                    // Voussoirs round the opening, split every few degrees; a shadow inside the reveal.
                    var angle = MathF.Atan2(MathF.Max(springY - y, 0), x + 0.5f - cx);
                    var stone = y + 0.5f < springY ? (int)(angle / (MathF.PI / 9)) : (int)((y - springY) / (0.4f * texels)) + 20;
                    v = 0.95f + 0.05f * Unit(Hash(stone, 0, 55)) - 0.04f * Grain(x, y, 56);
                    var joint = y + 0.5f < springY ? MathF.Abs(angle % (MathF.PI / 9)) < 0.025f : (y - (int)springY) % (int)(0.4f * texels) == 0;
                    if (joint) v *= 0.7f;
                    if (outside < 1.5f) v *= 0.55f;
                    else if (outside > ring - 1.5f) v *= 0.75f;
                }
                p.Set(x, y, v);
            }
        }
        return p;
    }

    private static float Wrap(float d, float size)
    {
        d %= size;
        if (d > size / 2) d -= size;
        if (d < -size / 2) d += size;
        return d;
    }
}
