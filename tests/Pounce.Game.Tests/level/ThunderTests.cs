/*
 * Runs a flickering light for 120 seconds of host time and records the light's intensity whenever
 * thunder is raised, then checks the count, brightness and spacing.
 */
using Pounce.Game.Audio;
using Pounce.Game.Level;
using Pounce.Host.Rendering;

namespace Pounce.Game.Tests.Level;

[Collection("save state")] // the event hub is process-wide
public sealed class ThunderTests
{
    [Fact]
    public void Thunder_is_heard_for_bright_flashes_only_and_never_over_its_own_roll()
    {
        using var host = LevelParts.NewHost();
        var o = host.CreateObject("Lightning");
        var light = (Light2D)o.AddComponent(new Light2D { Kind = LightKind.Global });
        o.AddComponent(new Lightning());
        var heard = new List<(double At, float Intensity)>();
        // Runs inside the raise, so it reads the brightness of the very flash that caused the
        // thunder.
        void Thunder() => heard.Add((host.Clock.RealTime, light.Intensity));
        GameEvents.ThunderSFX.Subscribe(Thunder);
        try
        {
            while (host.Clock.RealTime < 120) host.Step(1);
        }
        finally
        {
            // The hub outlives this host, so the handler must go even when a step throws.
            GameEvents.ThunderSFX.Unsubscribe(Thunder);
        }

        // Flashes reach 0 to 2 and switch every few tenths: some thunder, far fewer rolls than flashes.
        Assert.InRange(heard.Count, 8, 30);
        Assert.All(heard, h => Assert.True(h.Intensity >= 1.2f, $"thunder at {h.At:0.00} s for a flash of {h.Intensity}"));
        // The 1e-6 absorbs rounding in the clock's sums.
        for (var k = 1; k < heard.Count; k++)
            Assert.True(heard[k].At - heard[k - 1].At >= 4 - 1e-6, $"thunder at {heard[k - 1].At:0.00} s and again at {heard[k].At:0.00} s");
    }
}
