namespace Pounce.Game.Testing;

/// <summary>
/// The clicks, as input-script lines, that take a new player on the 540 x 960 window from the
/// first launch into a game: the privacy notice accepted once it has slid in, a press over the
/// tower that skips the intro, and the start control. Whole-run scripts (tests, the solver's par
/// route) begin with these. The buttons are clicked by their paths, so a change to the menu's
/// layout leaves the scripts as they are.
/// </summary>
public static class NewPlayerClicks
{
    public const string IntoTheGame = """
        {"frame": 180, "click": "Privacy Canvas/Privacy Notice/Privacy Panel/Accept Button"}
        {"frame": 240, "press": [60, 500]}
        {"frame": 242, "release": [60, 500]}
        {"frame": 360, "click": "Menu Canvas/Start Button"}
        """ + "\n";
}
