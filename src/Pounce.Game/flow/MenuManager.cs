using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// The menu on "Menu Manager" and the run state it holds for everyone else: the run flags and
/// counters, the status lines, and the links to its panels, icons and trail buttons. Other
/// components find it by name before their first frame and use the fields directly. Its start,
/// return, reset, panels and trails are added with the menu itself.
/// </summary>
public sealed class MenuManager : Component
{
    public Animator? anim;

    /// <summary>The drag input on the cat; the menu switches it off while it is shown.</summary>
    public PlayerGameManager? pgm;

    /// <summary>Name of the ease curve of every panel slide.</summary>
    public string switchEase = "";

    /// <summary>The object carrying the toggle that shows or hides the run timer.</summary>
    public GameObject? timerToggle;

    public bool gameStarted;

    /// <summary>The cat is being played: contact sounds, the run timer and dialogue depend on it.</summary>
    public bool playing;

    /// <summary>The trail buttons; a trail is known by its place in this list.</summary>
    public List<GameObject> trailButtonsList = new();

    public UiImage? currentTrailImage;
    public PlayerController? playerController;
    public GameObject? player;
    public GameObject? resetTrailButton;
    public UiText? totalJumpCountText;
    public UiText? maxHeightText;
    public UiText? totalTimeText;
    public UiImage? settingsPanelImage;
    public UiImage? optionPanelImage;
    public UiImage? trailPanelImage;
    public UiImage? statusPanelImage;
    public UiImage? leaderboardButtonImage;
    public UiRect? optoinsPanel;
    public UiRect? trailsPanel;
    public UiRect? statusPanel;
    public UiRect? settingsPanel;
    public UiRect? SettingsArrowButtonRectTransform;
    public bool hasCompletedTheGame;

    /// <summary>Jumps made since launch or since the last reset.</summary>
    public int totalJumpCount;

    /// <summary>Greatest height, to 2 decimals, as last copied from the cat.</summary>
    public float maxHeight;

    /// <summary>The run clock's text as last copied from the cat.</summary>
    public string totalTime = "";

    public UiRect? creditsPanel;
    public GameObject? ShowCreditsButton;
    public GameObject? HideCreditsButton;
}
