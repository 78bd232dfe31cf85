using Pounce.Desktop.Rendering;
using Pounce.Host;
using Pounce.Host.UI;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop;

/// <summary>
/// What the window lays over the game: the dimmed "Paused" screen, and the message of a scene
/// that could not be loaded. Its font is loaded the first time it has something to say.
/// </summary>
internal sealed class WindowOverlay(GameHost host) : IDisposable
{
    public const string PausedLabel = "Paused";

    private static readonly RlColor Dim = new(0, 0, 0, 150);
    private static readonly RlColor Panel = new(20, 16, 24, 235);
    private static readonly RlColor Label = new(255, 255, 255, 255);
    private static readonly RlColor Problem = new(255, 190, 150, 255);

    private TextDrawer? text;

    /// <summary>Dims what was drawn and says the game is paused.</summary>
    public void DrawPaused(bool byPlayer)
    {
        var s = host.Screen;
        Raylib.DrawRectangle(0, 0, s.WindowWidth, s.WindowHeight, Dim);
        // A band of its own keeps the label readable over whatever the game shows.
        var size = MathF.Max(12, s.Height * 0.06f);
        var hint = MathF.Max(8, s.Height * 0.025f);
        var band = new Rectangle(s.PlayX, s.PlayY + s.Height / 2 - size * 1.1f, s.Width, size * 2.2f + (byPlayer ? hint * 1.6f : 0));
        Raylib.DrawRectangleRec(band, Panel);
        Text().Draw(PausedLabel, band with { Height = size * 2.2f }, size, Label, TextAlign.Center, wrap: false);
        if (byPlayer) Text().Draw("press P to go on", band with { Y = band.Y + size * 1.9f, Height = hint * 1.4f }, hint, Label, TextAlign.Center, wrap: false);
    }

    /// <summary>A scene failed to load: its message over whatever is left of the world.</summary>
    public void DrawLoadFailure(string message)
    {
        var s = host.Screen;
        var margin = s.Width * 0.06f;
        var box = new Rectangle(s.PlayX + margin, s.PlayY + s.Height * 0.3f, s.Width - 2 * margin, s.Height * 0.4f);
        Raylib.DrawRectangleRec(box, Panel);
        var inner = new Rectangle(box.X + margin / 2, box.Y + margin / 2, box.Width - margin, box.Height - margin);
        var title = MathF.Max(10, s.Height * 0.028f);
        Text().Draw("A scene could not be loaded", inner with { Height = title * 2 }, title, Label, TextAlign.Center, wrap: true);
        Text().Draw(message, inner with { Y = inner.Y + title * 2, Height = inner.Height - title * 2 }, MathF.Max(8, s.Height * 0.02f), Problem, TextAlign.Left, wrap: true);
    }

    private TextDrawer Text()
    {
        if (text == null)
        {
            var (font, owned) = FontLoader.Load(host.Log);
            text = new TextDrawer(font, owned);
        }
        return text;
    }

    public void Dispose() => text?.Dispose();
}
