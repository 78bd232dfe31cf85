using System.Collections;
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Level;
using Pounce.Game.Player;
using Pounce.Game.Services;
using Pounce.Host.Input;
using Pounce.Host.Rendering;
using Pounce.Host.Time;
using Pounce.Host.UI;
using Pounce.Host;
using SaveManagement;

namespace Pounce.Game.Flow;

/// <summary>
/// The menu on "Menu Manager" and the run state it holds for everyone else: whether a game has
/// been started, whether the cat is being played, whether the tower is completed, the run's
/// counters and status lines, and the links to the menu's panels, icons and trail buttons.
///
/// The run goes Menu → (start) Starting → (1 s) Playing → (back to the menu) Returning → (1.5 s)
/// Menu. The drag input on the cat is off in the menu and on while the cat is played. A start
/// pressed while Returning waits for the return to finish, and a return asked for while Starting
/// cancels the pending start, so a game being played always has the drag input on and the cat is
/// never "playing" under the menu.
///
/// The panels slide sideways with <see cref="switchEase"/> over 0.7 s; while the settings panel or
/// one it opened is shown, the drag input's <see cref="PlayerGameManager.isMenuOpen"/> is set.
/// Escape closes what is open, as its close button would, or else opens and closes the settings panel.
/// </summary>
public sealed class MenuManager : Component
{
    public Animator? anim;

    /// <summary>The drag input on the cat; set by <see cref="StartUp"/>.</summary>
    public PlayerGameManager? pgm;

    public Ease switchEase = Ease.OutQuad;
    public UiToggle? timerToggle;

    /// <summary>The options' "Reduce flashing" toggle; its choice lasts for the session.</summary>
    public UiToggle? reduceFlashingToggle;

    /// <summary>The settings arrow's label: it points the way the strip will go on the next click.</summary>
    public UiText? settingsArrowLabel;
    public bool gameStarted;

    /// <summary>The cat is being played: contact sounds, the run timer and dialogue depend on it.</summary>
    public bool playing;

    /// <summary>The trail buttons; a trail is known by its place in this list.</summary>
    public List<UiButton> trailButtonsList = new();

    public UiImage? currentTrailImage;
    public PlayerController? playerController;
    public GameObject? player;
    public UiButton? resetTrailButton;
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

    /// <summary>Jumps of the climb since the last reset, across launches, like the run's time.</summary>
    public int totalJumpCount;

    /// <summary>Greatest height, to 2 decimals, as last copied from the cat.</summary>
    public float maxHeight;

    /// <summary>The run clock's text as last copied from the cat.</summary>
    public string totalTime = "";

    public UiRect? creditsPanel;

    /// <summary>The leaderboard panel, opened from its icon among the settings icons.</summary>
    public UiRect? leaderboardPanel;
    public GameObject? ShowCreditsButton;
    public GameObject? HideCreditsButton;

    /// <summary>The box that asks whether the run should really be reset.</summary>
    public GameObject? resetRunConfirm;

    /// <summary>
    /// A level played on its own (the practice scene for level makers, tests and benchmarks): the
    /// menu starts up and goes straight to Playing, with no notice, intro or wait. When another
    /// menu already runs the game, this one stands aside.
    /// </summary>
    public bool startsOnItsOwn;

    /// <summary>Where a reset puts the cat: the foot of the tower unless the level starts elsewhere.</summary>
    public Vector3 resetPosition = new(772.2f, -8f, 0f);

    private const float SlideSeconds = 0.7f;

    private Sequence? pendingStart;
    private int pendingReturns;
    private bool startWaiting;
    private int openFrame;
    private bool creditsShown;
    private bool leaderboardShown;
    private Action? showSettingsIcons;

    private Action ShowIconsAction => showSettingsIcons ??= ShowSettingsIcons;

    /// <summary>A climb has been played in this launch (the cat was handed to the player at least once).</summary>
    public bool StartedAClimb { get; private set; }

    /// <summary>Counts the climbs begun in this launch by a reset; talkers start their files again at each.</summary>
    public int climbNumber;

    /// <summary>A climb is being played and not yet won: only then does reaching the end win it.</summary>
    public bool IsPlayingAClimb => playing && playerController != null && !hasCompletedTheGame;

    /// <summary>Neither a start nor a return is under way: the run is in Menu or Playing.</summary>
    public bool IsSettled => pendingStart is not { IsDone: false } && pendingReturns == 0;

    protected override void OnStart()
    {
        if (!startsOnItsOwn) return;
        var first = Host.Objects.FindByName("Menu Manager");
        if (first != null && first != GameObject)
        {
            // Loaded under the game's menu: that one runs the game.
            GameObject.SetActive(false);
            return;
        }
        StartUp();
        if (pgm == null) return;
        gameStarted = true;
        playing = true;
        StartedAClimb = true;
        anim?.SetBool("PlayingGame", true);
        pgm.isMenuOpen = false;
        pgm.Enabled = true;
    }

    protected override void OnFrame()
    {
        var keys = Host.Keyboard;
        var pad = Host.Gamepad;
        // A pad's Start button works as Escape; its right face button goes back but opens nothing.
        var back = pad.WasPressed(PadButton.East);
        if (keys.TextFocus != null || !(keys.WasPressed(Key.Escape) || pad.WasPressed(PadButton.Start) || back) || pgm == null) return;
        if (resetRunConfirm is { ActiveSelf: true })
        {
            keys.Consume(Key.Escape);
            pad.Consume(PadButton.Start | PadButton.East);
            CancelResetRun();
            return;
        }
        // Under the privacy notice or the intro the menu is out of reach, Escape included.
        var arrow = SettingsArrowButtonRectTransform?.GetComponent<UiWidget>();
        if (arrow != null && Host.Widgets.IsUnderBlocker(arrow)) return;
        keys.Consume(Key.Escape);
        pad.Consume(PadButton.Start | PadButton.East);
        if (creditsShown) SwitchFrame(10);
        else if (leaderboardShown) CloseLeaderboard();
        else if (openFrame != 0) SwitchFrame(openFrame + 1);
        else if (back && !pgm.isMenuOpen) return;
        else if (SettingsArrowButtonRectTransform is { GameObject.ActiveInHierarchy: true }) OnSettingsArrowClick();
    }

    // ---- start, return and reset ---------------------------------------------------------

    /// <summary>Once the level has loaded: finds the cat, keeps the drag input off and sets the menu up.</summary>
    public void StartUp()
    {
        hasCompletedTheGame = false;
        var cat = Host.Objects.FindByName("Player New");
        playerController = cat?.GetComponent<PlayerController>();
        pgm = cat?.GetComponent<PlayerGameManager>();
        player = cat;
        if (pgm == null || playerController == null)
        {
            Host.Log.Error($"{GameObject.Path}: no \"Player New\" with a PlayerController and a PlayerGameManager; the menu cannot start a game");
            pgm = null;
            return;
        }
        pgm.Enabled = false;
        pgm.isMenuOpen = false;
        // The climb goes on from the last launch: its jumps, like its time, count on.
        totalJumpCount = Unlockdata.getClimbJumpCountStat();
        // And the zones it has reached: none shows its banner or its split again.
        playerController.TakeInZonesReached(Unlockdata.climbZonesStat, Unlockdata.zoneJumpCountStat);
        var savedAtTheEnd = CatData.TakeFinishedClimb(); // its reading said so in the log
        if (savedAtTheEnd || Unlockdata.climbWon)
        {
            // Closed between the win and its restart: the restart happens now, and nothing is submitted again.
            if (!savedAtTheEnd) Host.Log.Info("the last climb was won and not restarted: the next climb starts at the foot");
            ResetPlayer();
        }
        DisableTrailButtons();
        OnDefaultTrailSelected();
        SettingsArrowButtonRectTransform?.GameObject.SetActive(true);
        settingsPanel?.GameObject.SetActive(true);
        HideCreditsButton?.SetActive(false);
        reduceFlashingToggle?.SetIsOn(FlashingSettings.Reduced(Host), notify: false);
        // The clock shows or hides as the player last chose, now that the menu knows the cat's clock.
        timerToggle?.SetIsOn(Host.Settings.Flag(GameSettings.ShowTimer, true), notify: false);
        OnTimerToggle();
    }

    /// <summary>The start control.</summary>
    public void pressStart()
    {
        if (gameStarted || pgm == null) return;
        if (pendingReturns > 0)
        {
            // The return's last step would switch the drag input off under the new game: start after it.
            startWaiting = true;
            return;
        }
        GameEvents.ChangeSong.Raise(2);
        StartGame();
    }

    public void StartGame()
    {
        gameStarted = true;
        GameEvents.DreamStartSFX.Raise();
        GameEvents.ChangeSong.Raise(2);
        anim?.SetBool("Start", true);
        anim?.SetBool("PlayingGame", true);
        HideSettingsPanel();
        pendingStart = StartSequence(setStartInactive());
    }

    private IEnumerator setStartInactive()
    {
        ShowCreditsButton?.SetActive(false);
        yield return Wait.Seconds(1f);
        pendingStart = null;
        playing = true;
        StartedAClimb = true;
        anim?.SetBool("Start", false);
        if (pgm != null)
        {
            pgm.isMenuOpen = false;
            pgm.Enabled = true;
        }
        SettingsArrowButtonRectTransform?.GameObject.SetActive(true);
    }

    public void backTomenu()
    {
        GameEvents.PandaStop.Raise();
        anim?.SetBool("PlayingGame", false);
        gameStarted = false;
        startWaiting = false;
        if (pendingStart != null && !pendingStart.IsDone)
        {
            // Back before the game began: the start never completes, so "playing" is never set under the menu.
            StopSequence(pendingStart);
            anim?.SetBool("Start", false);
        }
        pendingStart = null;
        pendingReturns++;
        StartSequence(setStartActive());
    }

    private IEnumerator setStartActive()
    {
        playing = false;
        GameEvents.ChangeSong.Raise(1);
        yield return Wait.Seconds(1.5f);
        if (pgm != null) pgm.Enabled = false;
        ShowCreditsButton?.SetActive(true);
        pendingReturns--;
        if (pendingReturns == 0 && startWaiting)
        {
            startWaiting = false;
            pressStart();
        }
    }

    /// <summary>The back-to-menu button, and the win screen.</summary>
    public void OnBackToMenuClicked()
    {
        backTomenu();
        openFrame = 0;
        resetRunConfirm?.SetActive(false);
        if (pgm != null) pgm.isMenuOpen = true;
        OnSettingsArrowClick();
        Slide(optoinsPanel, 500, ShowIconsAction);
        SettingsArrowButtonRectTransform?.GameObject.SetActive(true);
        Slide(SettingsArrowButtonRectTransform, -65);
        Slide(settingsPanel, 200);
    }

    /// <summary>Starts the run again from the foot of the tower.</summary>
    public void ResetPlayer()
    {
        Replay.ReplayHooks.Resetting(); // the climb's replay ends with the climb as it stands
        SaveManager.ResetPlayerPos();
        SaveManager.ResetStats();
        // The emptied file holds nothing of the old climb, and memory must not bring it back at the next save.
        Unlockdata.Emptied();
        Unlockdata.totalTimeStat = 0;
        Unlockdata.climbJumpCountStat = 0;
        Unlockdata.climbZonesStat = [];
        Unlockdata.zoneJumpCountStat = 0;
        Unlockdata.climbWon = false;
        Player.Assists.SetUsedThisClimb(Host, false); // a climb from the foot owes nothing to the last one's assists
        totalJumpCount = 0;
        maxHeight = 0;
        totalTime = "";
        climbNumber++;
        if (playerController != null)
        {
            playerController.StartSplitsAfresh();
            var timer = playerController.timerScript;
            if (timer != null)
            {
                timer.time = 0;
                // The clock shows the new climb's time at once, so nothing reads the old one's text.
                timer.DisplayTime(0);
            }
            playerController.playerMaxHeight = 0;
            if (playerController.timerScript?.mainTimerText != null) playerController.SavePlayerStatus();
        }
        if (player != null) player.Position = resetPosition;
    }

    /// <summary>The status of the climb in progress, taken afresh: the clock's text of its time, its height and jumps.</summary>
    public void RefreshStatus()
    {
        var cat = playerController;
        var timer = cat?.timerScript;
        if (cat == null || timer == null || timer.mainTimerText == null) return;
        timer.DisplayTime(timer.time);
        cat.SavePlayerStatus();
    }

    /// <summary>
    /// The cat has reached the end of the tower: the clock stops, the scores are submitted, the
    /// drag input stops taking the pointer and the status lines take the run's final values.
    /// </summary>
    public void GameWon()
    {
        // Only a climb being played is won, once: the cat at the end before the start, or again
        // before the restart, is no new result.
        if (!IsPlayingAClimb) return;
        hasCompletedTheGame = true;
        Unlockdata.climbWon = true;
        var seconds = (int)(playerController?.timerScript?.time ?? 0f); // whole seconds, toward zero
        var scores = ScoreManager.Of(Host);
        if (scores != null) scores.SubmitScoreToLeaderboard(totalJumpCount, seconds);
        else Host.Log.Warning($"{GameObject.Path}: no score manager is running, so this run's scores are not submitted");
        if (pgm != null) pgm.isMenuOpen = true;
        // The climb's height is where the cat got to by the end: from here on it counts no more,
        // so the win screen and the climb's recorded result say the same.
        if (playerController != null && player != null && player.Position.Y > playerController.playerMaxHeight)
            playerController.playerMaxHeight = player.Position.Y;
        if (playerController?.timerScript?.mainTimerText != null) playerController.SavePlayerStatus();
    }

    public void onSave()
    {
        CatData.UpdateCatData();
        Unlockdata.UpdateFile();
    }

    /// <summary>The options panel's reset button: asks first.</summary>
    public void AskResetRun() => resetRunConfirm?.SetActive(true);

    public void ConfirmResetRun()
    {
        resetRunConfirm?.SetActive(false);
        ResetPlayer();
    }

    public void CancelResetRun() => resetRunConfirm?.SetActive(false);

    // ---- panels --------------------------------------------------------------------------

    /// <summary>Opens (1, 3, 5) or closes (2, 4, 6) the options, trails or status panel, or shows (9) or hides (10) the credits.</summary>
    public void SwitchFrame(int onStartFrame)
    {
        switch (onStartFrame)
        {
            case 1:
                SetMenuOpen(true);
                Slide(optoinsPanel, -600);
                SetArrowActive(false);
                HideSettingsIcons();
                openFrame = 1;
                break;
            case 3:
                SetMenuOpen(true);
                SetArrowActive(false);
                Slide(trailsPanel, -600);
                HideSettingsIcons();
                openFrame = 3;
                break;
            case 5:
                SetMenuOpen(true);
                SetArrowActive(false);
                // Before the first start of a launch the clock has not shown the stored time yet.
                RefreshStatus();
                HideSettingsIcons();
                Slide(statusPanel, -600);
                openFrame = 5;
                break;
            case 2: ClosePanel(optoinsPanel); break;
            case 4: ClosePanel(trailsPanel); break;
            case 6: ClosePanel(statusPanel); break;
            case 9:
                SetArrowActive(false);
                Slide(creditsPanel, 0, ShowIconsAction);
                settingsPanel?.GameObject.SetActive(false);
                HideCreditsButton?.SetActive(true);
                ShowCreditsButton?.SetActive(false);
                creditsShown = true;
                break;
            case 10:
                SetArrowActive(true);
                Slide(creditsPanel, -2500, ShowIconsAction);
                settingsPanel?.GameObject.SetActive(true);
                HideCreditsButton?.SetActive(false);
                ShowCreditsButton?.SetActive(true);
                creditsShown = false;
                break;
        }
    }

    /// <summary>The leaderboard icon: slides the leaderboard panel in, as the other icons do theirs, with fresh lists.</summary>
    public void OpenLeaderboard()
    {
        SetMenuOpen(true);
        SetArrowActive(false);
        HideSettingsIcons();
        leaderboardPanel?.GetComponent<LeaderboardPanel>()?.Refresh();
        Slide(leaderboardPanel, -600);
        leaderboardShown = true;
    }

    public void CloseLeaderboard()
    {
        leaderboardShown = false;
        ClosePanel(leaderboardPanel);
    }

    private void ClosePanel(UiRect? panel)
    {
        Slide(panel, 500, ShowIconsAction);
        SetMenuOpen(false);
        HideSettingsPanel();
        openFrame = 0;
        resetRunConfirm?.SetActive(false);
    }

    /// <summary>The settings arrow: opens the strip of icons, or closes it.</summary>
    public void OnSettingsArrowClick()
    {
        if (pgm is { isMenuOpen: true })
        {
            Host.Log.Info("----------------->Closing");
            SetArrowActive(true);
            Slide(SettingsArrowButtonRectTransform, -65);
            Slide(settingsPanel, 200);
            SetMenuOpen(false);
            PointArrow(open: false);
        }
        else
        {
            Host.Log.Info("----------------->Opening");
            Slide(settingsPanel, -90);
            Slide(SettingsArrowButtonRectTransform, -255);
            SetArrowActive(true);
            SetMenuOpen(true);
            PointArrow(open: true);
        }
    }

    private void PointArrow(bool open)
    {
        if (settingsArrowLabel != null) settingsArrowLabel.Text = open ? ">" : "<";
    }

    public void HideSettingsPanel()
    {
        SetArrowActive(true);
        Slide(SettingsArrowButtonRectTransform, -65);
        Slide(settingsPanel, 200);
        SetMenuOpen(false);
        PointArrow(open: false);
    }

    public void ShowSettingsIcons() => SetIcons(true);

    public void HideSettingsIcons() => SetIcons(false);

    /// <summary>The timer toggle: shows or hides the run clock, and the choice holds through play.</summary>
    public void OnTimerToggle()
    {
        var timer = playerController?.timerScript;
        if (timer == null || timerToggle == null) return;
        Host.Settings.SetFlag(GameSettings.ShowTimer, timerToggle.isOn);
        timer.showDisplay = timerToggle.isOn;
        timer.mainTimerBackground?.SetActive(timerToggle.isOn);
    }

    /// <summary>The "Reduce flashing" toggle: calmer lightning and softer camera shakes while on.</summary>
    public void OnReduceFlashingToggle(bool on) => Host.Settings.SetFlag(GameSettings.ReduceFlashing, on);

    // ---- trails --------------------------------------------------------------------------

    public void DisableTrailButtons()
    {
        playerController?.trailGo?.SetActive(false);
        foreach (var b in trailButtonsList) b.Interactable = true;
    }

    public void OnDefaultTrailSelected()
    {
        var picture = resetTrailButton?.GetComponent<UiImage>();
        if (currentTrailImage != null && picture != null) currentTrailImage.Image = picture.Image;
        playerController?.trailGo?.SetActive(false);
    }

    // ---- helpers -------------------------------------------------------------------------

    private void Slide(UiRect? rect, float x, Action? onComplete = null)
    {
        if (rect != null) Host.Tweens.MoveX(rect, x, SlideSeconds, switchEase, onComplete);
    }

    private void SetMenuOpen(bool open)
    {
        if (pgm != null) pgm.isMenuOpen = open;
    }

    private void SetArrowActive(bool active) => SettingsArrowButtonRectTransform?.GameObject.SetActive(active);

    private static void SetIcons(bool on, UiImage? icon)
    {
        if (icon == null) return;
        icon.Enabled = on;
        // An icon's caption sits on the icon and goes with it.
        var caption = icon.GetComponent<UiText>();
        if (caption != null) caption.Enabled = on;
    }

    private void SetIcons(bool on)
    {
        SetIcons(on, settingsPanelImage);
        SetIcons(on, optionPanelImage);
        SetIcons(on, trailPanelImage);
        SetIcons(on, statusPanelImage);
        SetIcons(on, leaderboardButtonImage);
    }
}
