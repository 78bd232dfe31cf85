using System.Numerics;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Game.Level;

/// <summary>
/// A windy area: while the cat flies inside it, the world gravity is this zone's
/// <see cref="newGravity"/>; when the cat stands or leaves, the default is back.
///
/// The default is the world's configured gravity, never whatever another zone had set when this
/// one started, and a zone switched off or removed while its wind blows puts the default back,
/// so no wind outlives its zone. The cat's state is looked at again before every physics step it
/// spends inside, so the wind takes hold in the very first step after a jump.
/// </summary>
public sealed class WindZoneGravity : Component
{
    /// <summary>The world gravity to restore.</summary>
    public Vector2 defaultGravity = new(0, -9.81f);

    /// <summary>The world gravity while the cat flies inside the area.</summary>
    public Vector2 newGravity;

    private PlayerController? inside;
    private bool blowing;

    protected override void OnStart()
    {
        defaultGravity = Host.Physics.ConfiguredGravity;
        // Streaks in the area show which way this wind blows.
        var streaks = GetComponent<Pounce.Host.Rendering.WindStreaks>();
        if (streaks != null && newGravity != Vector2.Zero) streaks.Direction = newGravity;
    }

    protected override void OnFixedStep()
    {
        if (inside != null) Blow(inside);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        var pc = inside?.GameObject == other.GameObject ? inside : other.GameObject.GetComponent<PlayerController>();
        if (pc == null) return;
        inside = pc;
        Blow(pc);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        inside = null;
        Calm();
    }

    protected override void OnDisabled()
    {
        inside = null;
        if (blowing) Calm();
    }

    protected override void OnDestroyed()
    {
        inside = null;
        if (blowing) Calm();
    }

    private void Blow(PlayerController pc)
    {
        if (!pc.isGrounded)
        {
            Host.Physics.Gravity = newGravity;
            blowing = true;
        }
        else
        {
            Calm();
        }
    }

    private void Calm()
    {
        Host.Physics.Gravity = defaultGravity;
        blowing = false;
    }
}
