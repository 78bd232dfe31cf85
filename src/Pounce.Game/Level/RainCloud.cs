using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Game.Level;

/// <summary>
/// Lets the rain particles on its object fall while it rains: the event hub's <c>Rain</c> starts
/// them and <c>RainStop</c> stops them, wherever the rain was started from. Each place that starts
/// rain stops it again, so the particles fall until the last of them has.
/// </summary>
public sealed class RainCloud : Component
{
    private readonly List<RainParticles> rain = new();
    private Action? start, stop;
    private int holders;

    protected override void OnCreated()
    {
        GameObject.GetComponents(rain);
        start = () => SetRaining(holders + 1);
        stop = () => SetRaining(Math.Max(0, holders - 1));
        GameEvents.Rain.Subscribe(start);
        GameEvents.RainStop.Subscribe(stop);
    }

    protected override void OnDestroyed()
    {
        if (start != null) GameEvents.Rain.Unsubscribe(start);
        if (stop != null) GameEvents.RainStop.Unsubscribe(stop);
    }

    private void SetRaining(int count)
    {
        holders = count;
        foreach (var r in rain) r.Raining = count > 0;
    }
}
