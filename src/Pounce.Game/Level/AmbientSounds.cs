using Pounce.Game.Audio;
using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Game.Level;

/// <summary>
/// A rain area: the cat entering starts the rain and the rain song (when <see cref="startRain"/> is
/// set); once the cat has left (for a moment, not a flicker at the edge) they stop and the tower's
/// song comes back. The rain stops too when the climb is won or the game goes back to the menu, so
/// it never follows the cat out of its storm.
/// </summary>
public sealed class AmbientSounds : Component
{
    public bool startRain;

    /// <summary>Kept for the level's designers; every rain area stops its rain once the cat is out.</summary>
    public bool endRain;

    private readonly RainHold hold = new();
    private MenuManager? mm;

    /// <summary>The rain this area started is falling (tests).</summary>
    public bool Raining => hold.Raining;

    protected override void OnStart() => mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" || !hold.Enter(startRain)) return;
        GameEvents.Rain.Raise();
        Host.Log.Info("Rain Activated");
        GameEvents.ChangeSong.Raise(3);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.GameObject.Tag == "Player") hold.Leave(Clock.Time);
    }

    protected override void OnFrame()
    {
        if (!hold.Ends(Clock.Time, ClimbGoesOn)) return;
        GameEvents.RainStop.Raise();
        Host.Log.Info("Rain Stopped");
        // Only a cat walking out gets the tower's song back; the win and the menu choose their own.
        if (ClimbGoesOn) GameEvents.ChangeSong.Raise(2);
    }

    // Without a menu (a scene played alone) the climb goes on for as long as the scene runs.
    private bool ClimbGoesOn => mm == null || mm.IsPlayingAClimb;
}
