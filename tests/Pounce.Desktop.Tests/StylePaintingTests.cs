/*
 * Checks a StyleDrawer against the styles the game registers and against a registry made up for
 * the test. The fixture's window is shared by the class, and each test opens it before making its
 * drawer. Has tells whether a style has a pattern, and a style without one is reported through the
 * log.
 */
using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Host.Platform;
using Pounce.Host.Rendering;

namespace Pounce.Desktop.Tests;

/// <summary>The game's styles as the desktop paints them: each by its name, one it has no pattern for drawn plain and named once.</summary>
[Collection(WindowCollection.Name)]
public sealed class StylePaintingTests(ClassWindow window) : IClassFixture<ClassWindow>
{
    [DisplayFact]
    public void Every_style_the_game_registers_is_painted_and_only_its_inner_wall_is_seen_through()
    {
        WindowTests.RequireDisplay();
        window.Open(540, 960, "Pounce style painting test");
        using var styles = new StyleDrawer();
        var registered = GameContent.CreateSceneSource().Styles.All;
        Assert.Equal(["Plain", .. GameStyles.Names], registered.Select(s => s.Name));
        Assert.False(styles.Has(SpriteStyle.Plain));
        // Skip(1) leaves out Plain, which the sequence check above has shown to come first.
        Assert.All(registered.Skip(1), s => Assert.True(styles.Has(s), $"'{s.Name}' would be drawn plain"));
        Assert.Equal([GameStyles.Arches], registered.Where(styles.IsInnerWall).Select(s => s.Name));
    }

    [DisplayFact]
    public void A_style_with_no_pattern_here_is_drawn_plain_and_named_in_the_log_once()
    {
        WindowTests.RequireDisplay();
        window.Open(540, 960, "Pounce style painting test");
        using var log = new Log { WriteToConsole = false };
        var lines = new List<string>();
        // Listening starts before the drawer is asked for anything, so its first message cannot be
        // missed.
        log.Written += (_, line) => lines.Add(line);
        using var styles = new StyleDrawer(log);
        var registry = new SpriteStyles();
        var marble = registry.Register("Marble");
        var ledge = registry.Register("ledge");
        // Asking three times stands for three frames: a message written at each lookup would leave
        // three lines.
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.False(styles.Has(marble));
            Assert.True(styles.Has(ledge)); // by name, case aside
        }
        // Compares the whole list, so a message about "ledge" would fail the test too.
        Assert.Equal(["style 'Marble' has no pattern here; its sprites are drawn plain"], lines);
    }
}
