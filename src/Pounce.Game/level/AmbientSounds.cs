using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Game.Level;

/// <summary>
/// A rain area: the cat entering starts the rain and the rain song (when <see cref="startRain"/> is
/// set); the cat leaving always stops them, whatever the flags say.
/// </summary>
public sealed class AmbientSounds : Component
{
    public bool startRain;

    /// <summary>Kept for the level's designers; every rain area stops the rain on exit.</summary>
    public bool endRain;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" || !startRain) return;
        GameEvents.Rain.Raise();
        Host.Log.Info("Rain Activated");
        GameEvents.ChangeSong.Raise(3);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        GameEvents.RainStop.Raise();
        Host.Log.Info("Rain Stopped");
        GameEvents.ChangeSong.Raise(2);
    }
}
