using System.Diagnostics;

using Pounce.Host;

using Raylib_cs;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Finds a bold sans-serif font (at its usual place, else through fontconfig); raylib's own small
/// font when there is none. The glyphs can be drawn ahead on another thread while the window
/// opens (<see cref="Prepare"/>); only the atlas texture needs the window.
/// </summary>
internal static unsafe class FontLoader
{
    public const int BaseSize = 72;

    // Latin-1 covers the game's texts; these few typographic marks turn up in dialogue.
    private static readonly int[] Extra = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665 };

    private sealed class Glyphs
    {
        public required string Path;
        public GlyphInfo* Info;
        public int Count;
    }

    private static Task<Glyphs?>? prepared;

    /// <summary>Reads the font file and draws its glyphs, on this thread; needs no window.</summary>
    public static void Prepare() => prepared ??= Task.Run(Rasterize);

    private static Glyphs? Rasterize()
    {
        var path = FindFontFile();
        if (path == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Glyphs { Path = path }; }
        var codepoints = Codepoints();
        GlyphInfo* info;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            info = Raylib.LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
        return new Glyphs { Path = path, Info = info, Count = info == null ? 0 : codepoints.Length };
    }

    private static int[] Codepoints()
    {
        var codepoints = new int[224 + Extra.Length];
        for (var i = 0; i < 224; i++) codepoints[i] = 32 + i;
        Extra.CopyTo(codepoints, 224);
        return codepoints;
    }

    public static (Font Font, bool Owned) Load(Log log)
    {
        var glyphs = (prepared ?? Task.Run(Rasterize)).GetAwaiter().GetResult();
        prepared = null;
        if (glyphs != null)
        {
            if (glyphs.Info != null)
            {
                // What raylib's own loader does after drawing the glyphs: pack them into one texture.
                var font = new Font { BaseSize = BaseSize, GlyphCount = glyphs.Count, GlyphPadding = 4, Glyphs = glyphs.Info };
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs.Info, &recs, glyphs.Count, BaseSize, font.GlyphPadding, 0);
                font.Recs = recs;
                font.Texture = Raylib.LoadTextureFromImage(atlas);
                Raylib.UnloadImage(atlas);
                if (font.Texture.Id != 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    return (font, true);
                }
                Raylib.UnloadFont(font);
            }
            log.Warning($"font {glyphs.Path} could not be loaded; using the built-in font");
        }
        else
        {
            log.Warning("no system font found through fontconfig (fc-match); using the built-in font");
        }
        return (Raylib.GetFontDefault(), false);
    }

    // Where the usual systems keep a bold sans-serif; asking fontconfig costs a process start.
    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
    };

    internal static string? FindFontFile()
    {
        foreach (var file in KnownFiles)
            if (File.Exists(file)) return file;
        foreach (var pattern in new[] { "DejaVu Sans:style=Bold", "sans-serif:style=Bold", "sans-serif" })
        {
            var file = Match(pattern);
            if (file != null && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        return null;
    }

    private static string? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
