using System.Collections;
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.Time;

namespace Pounce.Game.Level;

/// <summary>
/// Makes the 2D light on its object flicker like a storm, forever, in real time (the game's time
/// scale does not slow it): after a random gap the light takes a random intensity, thunder is
/// raised, now and then a calm spell holds it at the default, and the light switches on or off.
/// With "Reduce flashing" on, gaps last at least a third of a second and flashes are half as bright.
/// </summary>
public sealed class Lightning : Component
{
    public string Notes = "Remember to set the intensity of other 'GlobalLight' to 0.1    (Text not to be edited :p)";
    public Light2D lightningLight = null!;
    public float minFlickerTime = 0.1f;
    public float maxFlickerTime = 0.4f;
    public float maxLightIntensity = 2f;
    public float lightningPauseTime = 3f;
    public float defaultLightIntensity = 1f;

    // Thunder is heard for the bright flashes only, and no closer together than its roll lasts:
    // every flicker of the light would be a storm of rumbles.
    private const float ThunderFlash = 0.6f;
    private const float ThunderGap = 4f;
    private double nextThunder = double.NegativeInfinity;

    protected override void OnStart()
    {
        lightningLight = GetComponent<Light2D>()!;
        if (lightningLight == null)
        {
            Host.Log.Error($"{GameObject.Path}: Lightning needs a Light2D on the same object; no storm here");
            Enabled = false;
            return;
        }
        StartSequence(Flicker());
    }

    // Thunder belongs to the storm: it is heard while the view is in the band the flashes light
    // (everywhere, for a light without a band), not at the foot of the tower or in the menu.
    private bool StormInView()
    {
        var band = lightningLight.Size;
        if (band == Vector2.Zero) return true;
        var camera = Host.MainCamera;
        if (camera == null) return false;
        var d = camera.Center - new Vector2(GameObject.Position.X, GameObject.Position.Y);
        return MathF.Abs(d.X) <= band.X / 2 && MathF.Abs(d.Y) <= band.Y / 2;
    }

    private IEnumerator Flicker()
    {
        var random = Host.Random;
        while (true)
        {
            var gap = random.Range(minFlickerTime, maxFlickerTime);
            var reduced = FlashingSettings.Reduced(Host);
            if (reduced) gap = MathF.Max(gap, FlashingSettings.MinSwitchGap);
            // Waiting frame by frame on the real clock: the same resume rule as a real-time wait,
            // without a new wait object for every random gap.
            var until = Clock.RealTime + gap;
            while (Clock.RealTime < until) yield return Wait.NextFrame;

            var flash = random.Range(0f, maxLightIntensity);
            lightningLight.Intensity = reduced ? flash * FlashingSettings.FlashScale : flash;
            GameEvents.Thunder.Raise();
            if (flash >= ThunderFlash * maxLightIntensity && Clock.RealTime >= nextThunder && StormInView())
            {
                nextThunder = Clock.RealTime + ThunderGap;
                GameEvents.ThunderSFX.Raise();
            }

            if (random.Range(0f, 10f) < 1f)
            {
                lightningLight.Intensity = defaultLightIntensity;
                var calmUntil = Clock.RealTime + lightningPauseTime;
                while (Clock.RealTime < calmUntil) yield return Wait.NextFrame;
            }

            lightningLight.Enabled = !lightningLight.Enabled;
        }
    }
}
