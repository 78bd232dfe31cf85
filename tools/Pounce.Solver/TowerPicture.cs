/*
 * Draws a climb as one tall PNG, from the colliders of a loaded world and the places and route of
 * a search. Write gathers the boxes, derives the picture's bounds from them and from the places,
 * and then paints in layers: zones, scale, boxes, route, places, landing numbers and last the key.
 * Later layers cover earlier ones, so the order of the steps decides what stays visible. World
 * positions have y growing upwards and go through the local Px function to become pixels with y
 * growing downwards. The nested Image holds the pixels, clips whatever falls outside, and encodes
 * the file itself.
 */
using System.IO.Compression;
using System.Numerics;
using Pounce.Host.Physics;

namespace Pounce.Solver;

/// <summary>
/// A tall picture of a tower for level makers: its boxes by kind (ground, walls, sticky pads, the
/// End), a tint per zone, every resting place the search found (traps in red) and the par route.
/// </summary>
public static class TowerPicture
{
    /// <summary>
    /// The scale of both axes: the 10 units between two height marks are 160 pixels.
    /// </summary>
    public const int PixelsPerUnit = 16;

    /// <summary>
    /// Corners are in world units, so Max.Y is the upper edge. Outline marks the End, which is
    /// drawn as a frame and left out of the picture's bounds.
    /// </summary>
    private readonly record struct Box(Vector2 Min, Vector2 Max, uint Color, bool Outline);

    /// <summary>
    /// Picked by zone index and reused in turn: with ten tints, the eleventh zone gets the first
    /// one again.
    /// </summary>
    private static readonly uint[] ZoneTints = { 0x1d2436, 0x232b40, 0x1a2a33, 0x2a2438, 0x1f3030, 0x30283a, 0x22303f, 0x2b2b2b, 0x332a28, 0x1e2c3a };

    /// <summary>Pixels left of the tower for the zone names and the height scale.</summary>
    public const int Margin = 150;

    /// <summary>
    /// Colours are 0xRRGGBB, as Image.Set splits them into bytes.
    /// </summary>
    private const uint Gold = 0xf2d08a, RouteColor = 0xffd23f, PlaceColor = 0x5ad1ff, TrapColor = 0xff3b3b, DeadEndColor = 0xff9a3c, Ink = 0xc9cbe0;

    /// <summary>
    /// Draws the tower: the zones (tinted, named at their lower edge with its height), a height
    /// scale every 10 units, the boxes, every resting place (dead ends in orange, traps in red),
    /// the par route's flight (<paramref name="path"/>, the cat's place every frame) with its
    /// landings numbered, and a key at the top.
    /// </summary>
    public static void Write(string path, ClimbWorld world, IReadOnlyList<Place> places, IReadOnlyCollection<Place> traps, IReadOnlyCollection<Place> deadEnds,
        IReadOnlyList<Vector2> route, IReadOnlyList<Vector2>? flight = null)
    {
        var boxes = new List<Box>();
        foreach (var o in world.Host.Objects.All)
        {
            // Templates and objects that are dead or inactive are skipped, as is anything without
            // a box collider.
            if (!o.IsLive || o.IsTemplate || !o.ActiveInHierarchy || o.GetComponent<BoxCollider>() is not { } box) continue;
            var c = new Vector2(o.Position.X, o.Position.Y) + box.Offset;
            var (min, max) = (c - box.Size / 2, c + box.Size / 2);
            // Triggers are skipped, since they would look like solid ground; only the End's is
            // kept.
            if (box.IsTrigger)
            {
                if (o.Tag == "End") boxes.Add(new Box(min, max, 0xffe27a, true));
                continue;
            }
            var color = o.Tag switch { "Ground" => 0x8a7458u, "Wall" => 0x6d6f7du, "Sticky" => 0x7fd16bu, _ => 0x9a9aa8u };
            boxes.Add(new Box(min, max, color, false));
        }
        // The bounds need at least one solid box and one place, as Min and Max throw on an empty
        // sequence.
        var solid = boxes.Where(b => !b.Outline).ToList();
        var lo = new Vector2(solid.Min(b => b.Min.X), solid.Min(b => b.Min.Y)) - Vector2.One;
        var hi = new Vector2(solid.Max(b => b.Max.X), Math.Max(solid.Max(b => b.Max.Y), places.Max(p => p.Position.Y))) + Vector2.One;
        // Towers can have walls running far past the climb; the picture keeps to a sane size.
        lo.Y = Math.Max(lo.Y, places.Min(p => p.Position.Y) - 6);
        // Together with the line above this limits the height by the places: with the lowest at 0
        // and the highest at 50 the picture spans at most -6 to 58, which is 64 units or 1024
        // pixels, plus the key.
        hi.Y = Math.Min(hi.Y, places.Max(p => p.Position.Y) + 8);
        const int keyHeight = 64;
        var w = Margin + (int)Math.Ceiling((hi.X - lo.X) * PixelsPerUnit);
        // The key takes the top rows, so hi.Y lands on row keyHeight and lower heights on rows
        // further down.
        var h = keyHeight + (int)Math.Ceiling((hi.Y - lo.Y) * PixelsPerUnit);
        var image = new Image(w, h, 0x121420);
        (int X, int Y) Px(Vector2 p) => (Margin + (int)((p.X - lo.X) * PixelsPerUnit), keyHeight + (int)((hi.Y - p.Y) * PixelsPerUnit));

        var zones = world.Zones;
        for (var i = 0; i < zones.Count; i++)
        {
            // A zone ends where the next begins, which needs the zones sorted from the lowest up;
            // the last one runs to the top of the picture.
            var top = i + 1 < zones.Count ? zones[i + 1].Bottom : hi.Y;
            var (_, y0) = Px(new Vector2(0, top));
            var (_, y1) = Px(new Vector2(0, zones[i].Bottom));
            // The tint starts no higher than the key. A zone wholly above or below the picture
            // gives an empty or clipped range and paints nothing.
            image.Fill(0, Math.Max(y0, keyHeight), w, y1, ZoneTints[i % ZoneTints.Length]);
            image.Fill(0, y1 - 1, w, y1 + 1, Gold);
            image.Text(4, y1 - 28, zones[i].Name, Gold);
            image.Text(4, y1 - 14, FormattableString.Invariant($"FROM {zones[i].Bottom:0.0}"), Ink);
        }
        // The height scale, at the tower's left edge.
        for (var y = MathF.Ceiling(lo.Y / 10) * 10; y <= hi.Y; y += 10)
        {
            var (x, py) = Px(new Vector2(lo.X, y));
            image.Fill(x - 10, py, x, py + 1, Ink);
            // Characters are 8 pixels apart, so the label is right-aligned to the tick: "120"
            // starts 36 pixels left of the edge.
            image.Text(x - 12 - 8 * FormattableString.Invariant($"{y:0}").Length, py - 4, FormattableString.Invariant($"{y:0}"), Ink);
        }
        foreach (var b in boxes)
        {
            // The y axis flips, so the upper left pixel comes from Min.X and Max.Y.
            var (x0, y0) = Px(new Vector2(b.Min.X, b.Max.Y));
            var (x1, y1) = Px(new Vector2(b.Max.X, b.Min.Y));
            if (b.Outline)
            {
                image.Rectangle(x0, y0, x1, y1, b.Color);
                image.Text(x0 + 3, y0 + 3, "END", b.Color);
            }
            else image.Fill(x0, y0, Math.Max(x1, x0 + 1), Math.Max(y1, y0 + 1), b.Color);
        }
        // The route: the cat's own flight where it was traced, else straight lines between landings.
        if (flight is { Count: > 1 })
            for (var i = 1; i < flight.Count; i++)
            {
                var (ax, ay) = Px(flight[i - 1]);
                var (bx, by) = Px(flight[i]);
                image.Line(ax, ay, bx, by, RouteColor);
            }
        else
            for (var i = 1; i < route.Count; i++)
            {
                var (ax, ay) = Px(route[i - 1]);
                var (bx, by) = Px(route[i]);
                image.Line(ax, ay, bx, by, RouteColor);
            }
        foreach (var p in places)
        {
            var (x, y) = Px(p.Position);
            // A place that is both a trap and a dead end shows as a trap. Place has no equality of
            // its own, so both collections must hold the same objects as places.
            image.Fill(x - 2, y - 2, x + 3, y + 3, traps.Contains(p) ? TrapColor : deadEnds.Contains(p) ? DeadEndColor : PlaceColor);
        }
        for (var i = 0; i < route.Count; i++)
        {
            var (x, y) = Px(route[i]);
            image.Rectangle(x - 4, y - 4, x + 4, y + 4, RouteColor);
            // Landing numbers: the jumps of the par route so far (0 is the start).
            var label = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            image.Fill(x + 6, y - 14, x + 8 + 8 * label.Length, y - 2, 0x121420);
            image.Text(x + 8, y - 13, label, RouteColor);
        }

        // The key.
        image.Fill(0, 0, w, keyHeight, 0x0b0c14);
        // The key is painted last, over anything that reached into its rows, such as boxes above
        // the upper bound.
        image.Fill(6, 8, 11, 13, PlaceColor);
        image.Text(16, 6, "RESTING PLACE", Ink);
        image.Fill(6, 22, 11, 27, DeadEndColor);
        image.Text(16, 20, "DEAD END: ONLY DOWN", Ink);
        image.Fill(6, 36, 11, 41, TrapColor);
        image.Text(16, 34, "TRAP: NO WAY TO END", Ink);
        image.Rectangle(4, 48, 12, 56, RouteColor);
        // The route includes the start, so 13 positions are 12 jumps.
        image.Text(16, 48, FormattableString.Invariant($"PAR ROUTE: {route.Count - 1} JUMPS"), RouteColor);
        image.Save(path);
    }

    /// <summary>An RGB picture with just what the report draws, written as a PNG by hand.</summary>
    private sealed class Image(int width, int height, uint background)
    {
        /// <summary>
        /// Rows from the top, three bytes per pixel in the order red, green, blue, which is what
        /// Save hands to the PNG unchanged.
        /// </summary>
        private readonly byte[] pixels = Init(width, height, background);

        private static byte[] Init(int w, int h, uint c)
        {
            var p = new byte[w * h * 3];
            for (var i = 0; i < w * h; i++) (p[i * 3], p[i * 3 + 1], p[i * 3 + 2]) = ((byte)(c >> 16), (byte)(c >> 8), (byte)c);
            return p;
        }

        /// <summary>
        /// Points outside the picture are dropped, so Line and Rectangle need no clipping of their
        /// own.
        /// </summary>
        public void Set(int x, int y, uint c)
        {
            if (x < 0 || y < 0 || x >= width || y >= height) return;
            var i = (y * width + x) * 3;
            (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)(c >> 16), (byte)(c >> 8), (byte)c);
        }

        /// <summary>
        /// The right and lower edges are exclusive, and reversed corners paint nothing. Clamping
        /// the loops first avoids walking through pixels far outside.
        /// </summary>
        public void Fill(int x0, int y0, int x1, int y1, uint c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++) Set(x, y, c);
        }

        // Capitals and digits, 3 by 5 cells, row by row from the top; anything else is a gap.
        private static readonly Dictionary<char, string> Glyphs = new()
        {
            ['A'] = "010101111101101", ['B'] = "110101110101110", ['C'] = "011100100100011", ['D'] = "110101101101110",
            ['E'] = "111100110100111", ['F'] = "111100110100100", ['G'] = "011100101101011", ['H'] = "101101111101101",
            ['I'] = "111010010010111", ['J'] = "001001001101010", ['K'] = "101101110101101", ['L'] = "100100100100111",
            ['M'] = "101111101101101", ['N'] = "110101101101101", ['O'] = "010101101101010", ['P'] = "110101110100100",
            ['Q'] = "010101101110011", ['R'] = "110101110101101", ['S'] = "011100010001110", ['T'] = "111010010010010",
            ['U'] = "101101101101111", ['V'] = "101101101101010", ['W'] = "101101111111101", ['X'] = "101101010101101",
            ['Y'] = "101101010010010", ['Z'] = "111001010100111", ['0'] = "111101101101111", ['1'] = "010110010010111",
            ['2'] = "110001010100111", ['3'] = "110001010001110", ['4'] = "101101111001001", ['5'] = "111100110001110",
            ['6'] = "011100111101111", ['7'] = "111001010010010", ['8'] = "111101111101111", ['9'] = "111101111001110",
            ['.'] = "000000000000010", [':'] = "000010000010000", ['-'] = "000000111000000", ['('] = "010100100100010",
            [')'] = "010001001001010", ['\''] = "010010000000000",
        };

        /// <summary>Writes text in capitals at twice the glyph size, its top left at (x, y).</summary>
        public void Text(int x, int y, string text, uint c)
        {
            foreach (var ch in text.ToUpperInvariant())
            {
                // Cell i is in column i % 3 and row i / 3, each cell 2 by 2 pixels: cell 7 is
                // column 1, row 2, so it is painted at offset (2, 4).
                if (Glyphs.TryGetValue(ch, out var g))
                    for (var i = 0; i < 15; i++)
                        if (g[i] == '1') Fill(x + i % 3 * 2, y + i / 3 * 2, x + i % 3 * 2 + 2, y + i / 3 * 2 + 2, c);
                // A glyph is 6 pixels wide and 2 are left as a gap. Characters without a glyph
                // advance too, which is how spaces work.
                x += 8;
            }
        }

        /// <summary>
        /// Both corners are inclusive, unlike Fill: from 4 to 12 is 9 pixels.
        /// </summary>
        public void Rectangle(int x0, int y0, int x1, int y1, uint c)
        {
            for (var x = x0; x <= x1; x++) { Set(x, y0, c); Set(x, y1, c); }
            for (var y = y0; y <= y1; y++) { Set(x0, y, c); Set(x1, y, c); }
        }

        public void Line(int x0, int y0, int x1, int y1, uint c)
        {
            // One step per pixel of the longer axis leaves no gaps: from (0, 0) to (10, 4) there
            // are 10 steps, and step 5 paints (5, 2).
            var n = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
            for (var i = 0; i <= n; i++)
            {
                // Two equal ends give n = 0; the test avoids dividing by it and a single point is
                // painted.
                var t = n == 0 ? 0 : i / (float)n;
                var x = (int)MathF.Round(x0 + (x1 - x0) * t);
                var y = (int)MathF.Round(y0 + (y1 - y0) * t);
                Set(x, y, c);
                // The neighbour to the right makes the line two pixels wide, so steep stretches
                // stay visible.
                Set(x + 1, y, c);
            }
        }

        /// <summary>
        /// A PNG is its signature followed by chunks, with IHDR first and IEND last. An existing
        /// file at the path is overwritten.
        /// </summary>
        public void Save(string path)
        {
            using var file = File.Create(path);
            file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            // The last three bytes stay 0: deflate compression, the standard filter set, no
            // interlacing.
            var header = new byte[13];
            BigEndian(header, 0, (uint)width);
            BigEndian(header, 4, (uint)height);
            header[8] = 8; // bits per channel
            header[9] = 2; // RGB
            Chunk(file, "IHDR", header);
            using var packed = new MemoryStream();
            // The inner block must close before the packed bytes are read, since disposing the
            // stream writes out the end of the compressed data.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(pixels, y * width * 3, width * 3);
                }
            }
            Chunk(file, "IDAT", packed.ToArray());
            Chunk(file, "IEND", Array.Empty<byte>());
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, and the type
        /// must be four ASCII letters.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BigEndian(head, 0, (uint)data.Length);
            for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            s.Write(head);
            s.Write(data);
            // The checksum covers type and data but not the length, so it runs over the header
            // from byte 4 and carries on into the data.
            var crc = Crc(Crc(0xffffffffu, head.AsSpan(4)), data) ^ 0xffffffffu;
            var tail = new byte[4];
            BigEndian(tail, 0, crc);
            s.Write(tail);
        }

        /// <summary>
        /// The bitwise CRC-32 used by PNG. It takes and returns the running value, so calls can be
        /// chained; the caller supplies the starting ones and the final inversion.
        /// </summary>
        private static uint Crc(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xedb88320u ^ (crc >> 1) : crc >> 1;
            }
            return crc;
        }

        /// <summary>
        /// PNG stores numbers with the highest byte first: 1000 becomes 0, 0, 3, 232.
        /// </summary>
        private static void BigEndian(byte[] b, int at, uint v) => (b[at], b[at + 1], b[at + 2], b[at + 3]) = ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
