using System.Numerics;

using Pounce.Host.UI;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Lays out and draws text with one font: line feeds, word wrapping to a width, alignment, and
/// vertical centring. Works on reused code point buffers so a frame of text allocates nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const float LineHeight = 1.15f;

    private readonly Font font;
    /// <summary>
    /// Decides both whether Dispose unloads the font and whether Spacing adds a gap between glyphs.
    /// </summary>
    private readonly bool owned;
    /// <summary>
    /// Indexed by code point; -1 marks one not measured yet, so a true advance of 0 still counts as
    /// cached.
    /// </summary>
    private readonly float[] advances;
    private int[] codepoints = new int[256];
    /// <summary>
    /// Paired with lineEnd: line l covers code points from lineStart[l] up to, but not including,
    /// lineEnd[l].
    /// </summary>
    private int[] lineStart = new int[16];
    private int[] lineEnd = new int[16];

    public TextDrawer(Font font, bool owned)
    {
        this.font = font;
        this.owned = owned;
        advances = new float[0x2700];
        for (var cp = 0; cp < advances.Length; cp++) advances[cp] = -1;
    }

    public bool IsBuiltIn => !owned;

    /// <summary>Draws text inside a box (window pixels, y down): wrapped to its width, centred on its height.</summary>
    public void Draw(ReadOnlySpan<char> text, Rectangle box, float fontPixels, RlColor color, TextAlign align, bool wrap)
    {
        if (text.Length == 0 || fontPixels < 1 || color.A == 0) return;
        var count = Decode(text);
        var spacing = Spacing(fontPixels);
        var lines = Layout(count, fontPixels, spacing, wrap ? box.Width : float.MaxValue);
        var step = fontPixels * LineHeight;
        // Three lines at 20 pixels stand 2 * 23 + 20 = 66 high, so in a box 100 high they start 17
        // down. Text taller than the box sticks out equally above and below.
        var y = box.Y + (box.Height - (lines - 1) * step - fontPixels) / 2;
        // Pinned only after Decode, which may replace the array.
        fixed (int* cps = codepoints)
        {
            for (var l = 0; l < lines; l++, y += step)
            {
                var start = lineStart[l];
                var n = lineEnd[l] - start;
                // An empty line draws nothing, yet the loop still moves y down by a step.
                if (n <= 0) continue;
                var width = Width(start, lineEnd[l], fontPixels, spacing);
                var x = align switch
                {
                    TextAlign.Left => box.X,
                    TextAlign.Right => box.X + box.Width - width,
                    _ => box.X + (box.Width - width) / 2,
                };
                Raylib.DrawTextCodepoints(font, cps + start, n, new Vector2(MathF.Round(x), MathF.Round(y)), fontPixels, spacing, color);
            }
        }
    }

    /// <summary>How many lines the text takes when wrapped to this width, as <see cref="Draw"/> lays it out.</summary>
    public int LineCount(ReadOnlySpan<char> text, float fontPixels, float width) =>
        text.Length == 0 ? 0 : Layout(Decode(text), fontPixels, Spacing(fontPixels), width);

    private float Spacing(float fontPixels) => owned ? 0 : fontPixels / 10f;

    private int Decode(ReadOnlySpan<char> text)
    {
        // The text's length is always enough room: a surrogate pair becomes one entry and a
        // carriage return none.
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[n++] = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            else if (ch != '\r')
            {
                codepoints[n++] = ch;
            }
        }
        return n;
    }

    /// <summary>Splits the decoded text into lines; returns how many.</summary>
    private int Layout(int count, float fontPixels, float spacing, float maxWidth)
    {
        var lines = 0;
        var start = 0;
        var lastSpace = -1;
        var width = 0f;
        for (var i = 0; i < count; i++)
        {
            var cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(ref lines, start, i);
                start = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            if (cp == ' ') lastSpace = i;
            width += Advance(cp) * fontPixels / font.BaseSize + spacing;
            // The gap after the last glyph doesn't count towards the limit. A line's first glyph
            // is accepted however wide, so a very narrow box gets one glyph per line instead of
            // empty lines.
            if (width - spacing <= maxWidth || i == start) continue;
            // Too wide: break at the last space, or inside a word longer than the line.
            var end = lastSpace > start ? lastSpace : i;
            AddLine(ref lines, start, end);
            start = lastSpace > start ? lastSpace + 1 : i;
            lastSpace = -1;
            // The glyphs after the break up to i were already passed by the loop, so they are
            // measured again. With room for five equal glyphs, "aaa bbb" overflows at i = 5, ends
            // the line at 3 and restarts at 4 with "bb" counted.
            width = Width(start, i + 1, fontPixels, spacing) + spacing;
        }
        // Runs even when nothing is left, so text ending in a line feed gains an empty last line
        // that counts in the centring.
        AddLine(ref lines, start, count);
        return lines;
    }

    private void AddLine(ref int lines, int start, int end)
    {
        if (lines == lineStart.Length)
        {
            Array.Resize(ref lineStart, lines * 2);
            Array.Resize(ref lineEnd, lines * 2);
        }
        lineStart[lines] = start;
        lineEnd[lines] = end;
        lines++;
    }

    private float Width(int start, int end, float fontPixels, float spacing)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += Advance(codepoints[i]) * fontPixels / font.BaseSize + spacing;
        return end > start ? w - spacing : 0;
    }

    /// <summary>Horizontal advance of a glyph at the font's base size, as raylib draws it.</summary>
    private float Advance(int cp)
    {
        // Code points beyond the table are looked up on every call. Values are unscaled, so one
        // entry serves every font size.
        if ((uint)cp < (uint)advances.Length && advances[cp] >= 0) return advances[cp];
        var index = Raylib.GetGlyphIndex(font, cp);
        var glyph = font.Glyphs[index];
        var a = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        if ((uint)cp < (uint)advances.Length) advances[cp] = a;
        return a;
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
