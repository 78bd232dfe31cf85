using System.Collections;
using Pounce.Game.Audio;
using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Time;

namespace Pounce.Game.Level;

/// <summary>
/// The set piece near the top: when the cat first walks in, two flares fire, the view shakes, a
/// pair of eyes opens, rain starts, and a second later the light <see cref="Roomba"/> brightens a
/// step every <see cref="appear"/> seconds until it reaches 10. Walking in again fires it all again
/// and adds one more step. The rain is the set piece's own: it stops once the cat has left the
/// area, and when the climb is won or the game goes back to the menu.
/// </summary>
public sealed class Recording : Component
{
    public Light2D Roomba = null!;
    public float appear = 0.2f;
    public float brightness;
    public GameObject eye1 = null!;
    public GameObject eye2 = null!;
    public float timer;
    private bool increase;
    public Animator anim1 = null!;
    public Animator anim2 = null!;

    private static readonly Wait FlareTime = Wait.Seconds(0.2f);
    private static readonly Wait WakeDelay = Wait.Seconds(1f);

    private CameraImpulseSource? impulse;
    private readonly RainHold rain = new();
    private MenuManager? mm;

    /// <summary>Whether the light is brightening now.</summary>
    public bool IsBrightening => increase;

    protected override void OnStart()
    {
        impulse = GetComponent<CameraImpulseSource>();
        mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        if (Roomba == null)
        {
            Host.Log.Error($"{GameObject.Path}: Recording needs its Roomba light; the set piece stays dormant");
            Enabled = false;
            return;
        }
        brightness = Roomba.Intensity;
    }

    protected override void OnFrame()
    {
        Roomba.Intensity = brightness;
        timer += Clock.FixedDeltaTime;
        if (increase)
        {
            if (timer >= appear)
            {
                timer = 0;
                brightness += 1;
            }
            if (brightness >= 10) increase = false;
        }
        if (rain.Ends(Clock.Time, mm == null || mm.IsPlayingAClimb)) GameEvents.RainStop.Raise();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.GameObject.Tag == "Player") rain.Leave(Clock.Time);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        anim1?.SetBool("Flare", true);
        anim2?.SetBool("Flare", true);
        StartSequence(deactivate());
        eye1?.SetActive(true);
        eye2?.SetActive(true);
        StartSequence(Go());
        if (rain.Enter(startsRain: true)) GameEvents.Rain.Raise();
    }

    private IEnumerator deactivate()
    {
        impulse?.GenerateImpulse(FlashingSettings.ShakeStrength(Host));
        yield return FlareTime;
        anim1?.SetBool("Flare", false);
        anim2?.SetBool("Flare", false);
    }

    private IEnumerator Go()
    {
        yield return WakeDelay;
        increase = true;
    }
}
