using System.Collections;
using System.Globalization;
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.UI;
using SaveManagement;
using Timer = Pounce.Game.Flow.Timer;
using Pounce.Host.Time;
using Pounce.Host.Platform;

namespace Pounce.Game.Player;

/// <summary>
/// The cat's body on "Player New": decides every frame whether the cat stands, switches gravity,
/// material and collider shape between flight and ground, drives the movement flags of its
/// animator, carries out jumps, and reacts to what it touches and passes through (ground, walls,
/// sticky surfaces, zones, hidden zones, tails, the camera-bottom box).
/// </summary>
public sealed class PlayerController : Component
{
    public Body playerRb2D = null!;
    public float upGravityScale = 1f;
    public bool isSticking;
    public float downGravityScale = 5f;
    public float stickyGravityScale = 0.5f;
    public bool isGrounded = true;

    /// <summary>A point near the feet: centre of the second ground query. Public only so the scene can set it.</summary>
    public GameObject m_GroundCheck = null!;

    /// <summary>Layers that count as ground; the cat's own layer must stay out of it.</summary>
    public int groundMask;

    public float k_GroundedWidth = 1f;
    public float k_GroundedHeight = 1f;

    /// <summary>What the last query at the ground-check point found (kept and reused).</summary>
    public List<Collider> colliders = new();

    public CapsuleCollider playerCollider = null!;
    public Vector2 groundColliderOffset;
    public Vector2 groundColliderSize;
    public Vector2 airColliderOffset;
    public Vector2 airColliderSize;
    public Animator anim = null!;
    public PhysicsMaterial? bounceMat;
    public PhysicsMaterial? normalMat;

    /// <summary>Which way the last jump went: -1 left, 1 right, 0 straight up.</summary>
    public int lastFlick;

    public GameObject jumpParticleSystemPrefab = null!;
    public GameObject landParticleSystemPrefab = null!;
    public UiText zoneText = null!;
    public Color zoneTextColor;
    public GameObject zoneBackground = null!;
    public Color zoneBackgroundColor;

    /// <summary>The clock's text at each zone banner, in the order the zones were reached.</summary>
    public List<string> zoneTimerList = new();

    /// <summary>The clock's text as of this frame. Copied as characters every frame; made a string only when read.</summary>
    public string currentZoneTimer
    {
        get => zoneTimer.Text;
        set => zoneTimer.Text = value;
    }

    private readonly UiTextBuffer zoneTimer = new();

    /// <summary>Jumps made between consecutive zone banners.</summary>
    public List<int> zoneJumpCounterList = new();

    /// <summary>The zones (and the end) in the order they showed their banner: the win screen names its splits by them.</summary>
    public IReadOnlyList<GameObject> AnnouncedZones => announcedZones;

    // The zones and end areas that have shown their banner in this climb. They stay in the tower
    // (a destroyed zone could not announce itself to the next climb) and are forgotten when a
    // climb starts again.
    private readonly List<GameObject> announcedZones = new();

    // Zone lines crossed since the cat last rested. A flight that passes a line and falls back is
    // no arrival: a zone is announced (banner and split) only when the cat comes to rest above its line.
    private readonly List<Collider> crossedZones = new(4);

    public int currentZoneJumpCounter;
    public float playerMaxHeight;
    public float tailForceMultiplier = 0.01f;
    public Vector2 tailForceVector;
    public bool hasEnteredHiddenZone;
    public GameObject? trailGo;
    public MenuManager menuManager = null!;
    public Timer timerScript = null!;

    /// <summary>The falling cat crossed the camera-bottom box; the camera follower clears it.</summary>
    public bool hasHitBottom;

    public BoxCollider cameraBottomCollider = null!;
    public Camera dreamCamera = null!;

    private Vector3 screenBottomCenter;
    private Vector3 inWorldPosition;
    private Sprite? spriteRenderer;

    // Waits are plain descriptions: keeping them saves an allocation per frame of each fade.
    private static readonly Wait ColliderOffWait = Wait.RealSeconds(0.05f);
    private static readonly Wait BannerFadeWait = Wait.RealSeconds(0.002f);
    private static readonly Wait CoverFadeOutWait = Wait.RealSeconds(0.0001f);
    private static readonly Wait CoverFadeInWait = Wait.RealSeconds(0.001f);

    private static readonly Vector2 FeetBoxSize = new(0.9f, 0.4f);
    private static readonly Vector3 EffectLift = new(0, 0.1f, 0);

    public float playerMass => playerRb2D.Mass;

    protected override void OnCreated()
    {
        playerRb2D = GetComponent<Body>()!;
        anim = GetComponent<Animator>()!;
        playerCollider = GetComponent<CapsuleCollider>()!;
        spriteRenderer = GetComponent<Sprite>();
    }

    protected override void OnStart()
    {
        timerScript = Host.Objects.FindByName("Timer")?.GetComponent<Timer>()!;
        menuManager = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>()!;
        if (!SceneLinksPresent()) return;

        isSticking = false;
        isGrounded = true;
        zoneTextColor = zoneText.Color;
        zoneBackgroundColor = zoneBackground.GetComponent<UiImage>()!.Color;
        zoneBackground.SetActive(false);
    }

    // A scene that forgets a link gets one clear line in the log and a cat that stays put,
    // instead of a failure every frame.
    private bool SceneLinksPresent()
    {
        string? missing = null;
        void Need(object? link, string what)
        {
            if (link == null) missing = missing == null ? what : missing + ", " + what;
        }
        Need(playerRb2D, "a Body on the cat");
        Need(playerCollider, "a CapsuleCollider on the cat");
        Need(anim, "an Animator on the cat");
        Need(m_GroundCheck, nameof(m_GroundCheck));
        Need(jumpParticleSystemPrefab, nameof(jumpParticleSystemPrefab));
        Need(landParticleSystemPrefab, nameof(landParticleSystemPrefab));
        Need(zoneText, nameof(zoneText));
        Need(zoneBackground, nameof(zoneBackground));
        if (zoneBackground != null) Need(zoneBackground.GetComponent<UiImage>(), "a UiImage on zoneBackground");
        Need(cameraBottomCollider, nameof(cameraBottomCollider));
        Need(dreamCamera, nameof(dreamCamera));
        Need(timerScript, "a Timer on an object named \"Timer\"");
        if (timerScript != null) Need(timerScript.mainTimerText, "mainTimerText on the Timer");
        Need(menuManager, "a MenuManager on an object named \"Menu Manager\"");
        if (missing == null) return true;
        Host.Log.Error($"{GameObject.Path}: PlayerController is missing {missing}; the cat is switched off");
        Enabled = false;
        return false;
    }

    private bool VelocityIsZero => VectorMath.IsZero(playerRb2D.Velocity);

    protected override void OnFrame()
    {
        zoneTimer.Set(timerScript.ClockChars);

        if (!VelocityIsZero)
        {
            var position = GameObject.Position;
            isGrounded = Host.Physics.OverlapBox(new Vector2(position.X, position.Y - 0.5f), FeetBoxSize, 0, groundMask) != null;

            var feet = m_GroundCheck.Position;
            Host.Physics.OverlapBoxAll(new Vector2(feet.X, feet.Y), new Vector2(k_GroundedWidth, k_GroundedHeight), 0, groundMask, colliders);
            for (var i = 0; i < colliders.Count; i++)
                if (colliders[i].GameObject.Tag == "Ground") isGrounded = true;

            SetGravityScale();
        }

        if (!isGrounded)
        {
            playerRb2D.Material = bounceMat;
            playerCollider.Offset = airColliderOffset;
            playerCollider.Size = airColliderSize;
            if (VelocityIsZero && anim.GetBool("Jumping"))
            {
                anim.SetBool("Jumping", false);
                isGrounded = true;
            }
            if (playerRb2D.Velocity.Y > 0)
            {
                anim.SetBool("Falling", false);
                anim.SetBool("Sticking", false);
                anim.SetBool("Jumping", true);
            }
            if (playerRb2D.Velocity.Y < 0)
            {
                anim.SetBool("Jumping", false);
                anim.SetBool("Falling", true);
            }
        }

        if (playerRb2D.Velocity.Y == 0 && isGrounded && !isSticking)
        {
            anim.SetBool("Falling", false);
            anim.SetBool("landing", true);
        }

        if (VelocityIsZero && anim.GetBool("Jumping"))
        {
            anim.SetBool("Jumping", false);
            isGrounded = true;
        }

        if ((isGrounded && !VelocityIsZero) || isSticking)
        {
            playerRb2D.Material = normalMat;
            playerCollider.Offset = groundColliderOffset;
            playerCollider.Size = groundColliderSize;
        }

        if (isGrounded)
        {
            playerRb2D.Material = normalMat;
            screenBottomCenter = new Vector3(Host.Screen.Width * 0.5f, 0, 0);
            inWorldPosition = dreamCamera.ScreenToWorld(screenBottomCenter);
            cameraBottomCollider.GameObject.Position = inWorldPosition;
        }

        var y = GameObject.Position.Y;
        // A won climb's height was taken at the win; the flight on past the end is no part of it.
        if (y >= playerMaxHeight && !menuManager.hasCompletedTheGame) playerMaxHeight = y;

        Unlockdata.totalTimeStat = timerScript.time;

        if (crossedZones.Count > 0) AnnounceZonesReached();
    }

    public void SetGravityScale()
    {
        if (isSticking) return;
        var vy = playerRb2D.Velocity.Y;
        if (vy > 0) playerRb2D.GravityScale = upGravityScale;
        else if (vy < 0) playerRb2D.GravityScale = downGravityScale;
    }

    /// <summary>The jump as a timed sequence; the drag input starts it on itself.</summary>
    public IEnumerator Jump(Vector2 appliedForceVector)
    {
        var currentFlick = 0;
        // Off for a moment, so the surface we were stuck to does not catch us again at once.
        if (isSticking) playerCollider.Enabled = false;
        // Every jump starts at the rising gravity, which is what the preview assumes. A cat that
        // landed from a fall still carries the falling scale, and the physics step after the
        // release runs before the frame work that would switch it.
        playerRb2D.GravityScale = upGravityScale;
        isSticking = false;
        playerRb2D.AddImpulse(appliedForceVector);
        isGrounded = false;
        currentZoneJumpCounter++;
        Unlockdata.zoneJumpCountStat = currentZoneJumpCounter;
        menuManager.totalJumpCount++;
        // The climb's jumps are saved with its time, so a climb over several launches counts them all.
        Unlockdata.climbJumpCountStat = menuManager.totalJumpCount;
        Host.Objects.Instantiate(jumpParticleSystemPrefab, GameObject.Position + EffectLift);

        yield return ColliderOffWait;

        playerCollider.Enabled = true;
        if (appliedForceVector.X < 0)
        {
            currentFlick = -1;
            if (lastFlick != -1) ToggleFacing();
        }
        else if (appliedForceVector.X > 0)
        {
            currentFlick = 1;
            if (lastFlick != 1) ToggleFacing();
        }
        lastFlick = currentFlick;
    }

    private void ToggleFacing()
    {
        if (spriteRenderer != null) spriteRenderer.FlipX = !spriteRenderer.FlipX;
    }

    // ---- contacts and sticking ------------------------------------------------------------------

    public void OnStick()
    {
        isSticking = true;
        playerRb2D.Velocity = Vector2.Zero;
        playerRb2D.GravityScale = stickyGravityScale;
        isGrounded = true;
        anim.SetBool("landing", false);
        playerRb2D.Material = normalMat;
    }

    /// <summary>Which contacts are heard, and how loud (the audio manager reads the level).</summary>
    public ImpactSound Impacts { get; } = new();

    protected override void OnFixedStep() => Impacts.Track(playerRb2D.Velocity);

    protected override void OnContactBegin(Contact contact)
    {
        var tag = contact.Tag;
        // One test per contact: only a real knock against the surface is heard, once.
        var heard = menuManager.playing && Impacts.Hit(contact.Normal, Clock.Time);
        if (tag == "Ground")
        {
            if (heard) GameEvents.LandSFX.Raise();
            isGrounded = true;
            anim.SetBool("Jumping", false);
            playerRb2D.Material = normalMat;
            Host.Objects.Instantiate(landParticleSystemPrefab, GameObject.Position + EffectLift);
        }
        if (tag == "Sticky")
        {
            anim.SetBool("Jumping", false);
            anim.SetBool("Sticking", true);
            OnStick();
        }
        if ((tag == "Wall" || tag != "Ground") && menuManager.playing)
        {
            // A sticky pad catches the cat with a sound of its own, not the wall's smack.
            if (heard) (tag == "Sticky" ? GameEvents.StickySFX : GameEvents.WallCollideSFX).Raise();
            anim.SetBool("Splat", true);
        }
    }

    protected override void OnContactPersist(Contact contact)
    {
        var tag = contact.Tag;
        if (tag == "Ground")
        {
            isGrounded = true;
            anim.SetBool("Splat", false);
            anim.SetBool("landing", false);
            anim.SetBool("Sticking", false);
            playerRb2D.Material = normalMat;
        }
        if (tag == "Sticky")
        {
            anim.SetBool("landing", false);
            OnStick();
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        var tag = contact.Tag;
        if (tag == "Wall") anim.SetBool("Splat", false);
        if (tag == "Sticky")
        {
            isSticking = false;
            playerRb2D.GravityScale = upGravityScale;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag == "Sticky")
        {
            anim.SetBool("landing", false);
            OnStick();
        }
    }

    // ---- zones, banners and hidden zones ---------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == "Hidden Zone")
        {
            if (!hasEnteredHiddenZone) StartSequence(HiddenZoneFadeOut(other));
        }
        else if (tag == "Zone")
        {
            // Crossing the line is not reaching the zone: it counts once the cat rests above it.
            if (!announcedZones.Contains(other.GameObject) && !crossedZones.Contains(other)) crossedZones.Add(other);
        }
        else if (tag == "Tail")
        {
            var u = VectorMath.Normalize(playerRb2D.Velocity);
            tailForceVector = new Vector2(u.X * tailForceMultiplier, 0 * tailForceMultiplier);
            other.AttachedBody?.AddImpulse(tailForceVector);
        }
        else if (tag == "End")
        {
            if (!announcedZones.Contains(other.GameObject)) StartSequence(ShowZoneText(other));
        }
        else if (tag == "CameraBottom")
        {
            hasHitBottom = true;
        }
        else if (tag == "Trail")
        {
            if (TrailInfo.PickUp(menuManager, trailGo, other) is { } unlocked) StartSequence(ShowBanner(unlocked));
        }

        if (tag == "Sticky")
        {
            anim.SetBool("Jumping", false);
            anim.SetBool("Sticking", true);
            OnStick();
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == "Hidden Zone" && hasEnteredHiddenZone) StartSequence(HiddenZoneFadeIn(other));
        if (tag == "Sticky")
        {
            isSticking = false;
            anim.SetBool("isSticking", false);
            playerRb2D.GravityScale = upGravityScale;
        }
    }

    /// <summary>At rest after crossing zone lines: each line the cat stands above is a zone reached; the others were only passed.</summary>
    private void AnnounceZonesReached()
    {
        if (!isGrounded || !VelocityIsZero) return;
        var y = GameObject.Position.Y;
        for (var i = 0; i < crossedZones.Count; i++)
        {
            var line = crossedZones[i];
            var zone = line.GameObject;
            // As the solver places a resting cat in a zone: at or above its lower edge.
            if (zone.IsLive && !announcedZones.Contains(zone) && y >= LowerEdge(line) - 0.05f) StartSequence(ShowZoneText(line));
        }
        crossedZones.Clear();
    }

    private static float LowerEdge(Collider line)
    {
        var o = line.GameObject;
        if (line is not BoxCollider box) return o.Position.Y;
        var scale = o.WorldScale.Y;
        return o.Position.Y + box.Offset.Y * scale - MathF.Abs(box.Size.Y * scale) / 2;
    }

    private IEnumerator ShowZoneText(Collider collision2D)
    {
        var zone = collision2D.GameObject;
        // Every zone announces itself once a climb.
        announcedZones.Add(zone);
        var clock = currentZoneTimer;
        zoneTimerList.Add(clock);
        zoneJumpCounterList.Add(currentZoneJumpCounter);
        // Saved with the climb, so a relaunch knows the zone has been reached.
        Unlockdata.climbZonesStat = [.. Unlockdata.climbZonesStat, new Replay.Split(zone.Name, clock, currentZoneJumpCounter)];
        Unlockdata.zoneJumpCountStat = 0;
        currentZoneJumpCounter = 0;
        return ShowBanner(zone.Name);
    }

    /// <summary>The banner: a text shown at full colour that fades out over about 1001 frames.</summary>
    private IEnumerator ShowBanner(string text)
    {
        var background = zoneBackground.GetComponent<UiImage>()!;
        zoneText.Color = zoneTextColor;
        background.Color = zoneBackgroundColor;
        zoneText.Enabled = true;
        zoneBackground.SetActive(true);
        zoneText.Text = text;

        var tempTextColor = zoneTextColor;
        var tempBackgroundColor = zoneBackgroundColor;
        var i = 1f;
        do
        {
            zoneText.Color = tempTextColor.WithAlpha(i);
            background.Color = tempBackgroundColor.WithAlpha(i);
            yield return BannerFadeWait;
            i -= 0.001f;
        }
        while (i >= 0);

        zoneText.Enabled = false;
        zoneBackground.SetActive(false);
    }

    private IEnumerator HiddenZoneFadeOut(Collider collision)
    {
        var cover = collision.GameObject.GetComponent<Sprite>();
        if (cover == null) yield break;
        var tempColor = cover.Color;
        var i = 1f;
        do
        {
            cover.Color = tempColor.WithAlpha(i);
            yield return CoverFadeOutWait;
            i -= 0.05f;
        }
        while (i >= 0);
        hasEnteredHiddenZone = true;
        yield return Wait.NextFrame;
    }

    private IEnumerator HiddenZoneFadeIn(Collider collision)
    {
        var cover = collision.GameObject.GetComponent<Sprite>();
        if (cover == null) yield break;
        var tempColor = cover.Color;
        var i = 0f;
        do
        {
            cover.Color = tempColor.WithAlpha(i);
            yield return CoverFadeInWait;
            i += 0.05f;
        }
        while (i <= 1);
        hasEnteredHiddenZone = false;
        yield return Wait.NextFrame;
    }

    /// <summary>A climb starts again: its splits start empty and every zone will announce itself anew.</summary>
    public void StartSplitsAfresh()
    {
        zoneTimerList.Clear();
        zoneJumpCounterList.Clear();
        currentZoneJumpCounter = 0;
        announcedZones.Clear();
        crossedZones.Clear();
    }

    /// <summary>
    /// The zones a climb carried over from the last launch had reached, in order: they count as
    /// announced, with their splits, and the jumps since the last of them go on counting. A zone
    /// the tower does not have is named in the log and stays in the saved list, uncounted.
    /// </summary>
    public void TakeInZonesReached(IReadOnlyList<Replay.Split> zones, int jumpsSinceLastZone)
    {
        StartSplitsAfresh();
        foreach (var zone in zones)
        {
            GameObject? area = null;
            foreach (var o in Host.Objects.All)
                if (o.IsLive && o.Name == zone.Zone && o.Tag is ("Zone" or "End")) { area = o; break; }
            if (area == null || announcedZones.Contains(area))
            {
                Host.Log.Warning($"UnlockData.dat names \"{zone.Zone}\" among the zones reached, which is no zone of this tower (or is named twice); its split is not counted");
                continue;
            }
            announcedZones.Add(area);
            zoneTimerList.Add(zone.Clock);
            zoneJumpCounterList.Add(zone.Jumps);
        }
        currentZoneJumpCounter = jumpsSinceLastZone;
    }

    /// <summary>Writes the run's statistics into the menu's status lines.</summary>
    public void SavePlayerStatus()
    {
        menuManager.totalTime = timerScript.mainTimerText!.Text;
        menuManager.maxHeight = (float)Math.Round((double)playerMaxHeight, 2, MidpointRounding.ToEven);
        var culture = CultureInfo.CurrentCulture;
        SetText(menuManager.totalJumpCountText, "Total Jumps: " + menuManager.totalJumpCount.ToString(culture));
        SetText(menuManager.maxHeightText, "Max Height: " + menuManager.maxHeight.ToString(culture));
        SetText(menuManager.totalTimeText, "Total Time: " + menuManager.totalTime);
    }

    private static void SetText(UiText? widget, string text)
    {
        if (widget != null) widget.Text = text;
    }
}
