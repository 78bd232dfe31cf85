using Pounce.Host;
using Pounce.Host.Services;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// One row of a leaderboard list: its words, and "Watch" (and, for a World row, "Race") shown
/// only when the row's climb has a replay to be had. The panel fills it; its buttons hand the
/// row back to the panel.
/// </summary>
public sealed class LeaderboardPanelRow : Component
{
    public UiText? text;
    public GameObject? watchButton;
    public GameObject? raceButton;
    public LeaderboardPanel? panel;

    /// <summary>The score shown, or null while the row is empty.</summary>
    public LeaderboardEntry? Entry { get; private set; }

    public void Show(LeaderboardEntry? entry, string words)
    {
        Entry = entry;
        text?.SetText(words);
        watchButton?.SetActive(entry != null && (entry.Replay != null || entry.ClimbId != null));
        raceButton?.SetActive(entry != null && entry.ClimbId != null);
        GameObject.SetActive(entry != null);
    }

    /// <summary>Bound to the row's watch button.</summary>
    public void OnWatch()
    {
        if (Entry != null) panel?.Watch(Entry);
    }

    /// <summary>Bound to the row's race button.</summary>
    public void OnRace()
    {
        if (Entry != null) panel?.Race(Entry);
    }
}
