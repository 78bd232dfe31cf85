namespace Pounce.Game.Flow;

/// <summary>
/// The clicks, as input-script lines, that take a new player on the 540 x 960 window from the
/// first launch into a game: the privacy notice accepted once it has slid in, a press over the
/// tower that skips the intro, and the start control. Whole-run scripts (tests, the solver's par
/// route) begin with these, so a change to the menu's layout is made here once.
/// </summary>
public static class NewPlayerClicks
{
    public const string IntoTheGame = """
        {"frame": 180, "press": [270, 532]}
        {"frame": 182, "release": [270, 532]}
        {"frame": 240, "press": [60, 500]}
        {"frame": 242, "release": [60, 500]}
        {"frame": 360, "press": [270, 530]}
        {"frame": 362, "release": [270, 530]}
        """ + "\n";
}
