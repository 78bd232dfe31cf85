using System.Collections;
using System.Numerics;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Time;

namespace Pounce.Game.Level;

/// <summary>
/// A platform that catches the cat: on touch the cat stops dead and is welded where it touched
/// for <see cref="stickTime"/> seconds, then let go at gravity scale 1.
///
/// Every catch makes its own joint and its own release destroys exactly that joint, so a second
/// catch during a hold cannot leave a weld behind that nothing removes. <see cref="joint"/> still
/// names the newest one.
///
/// A jump from the pad ends the hold at once: a weld kept to the end of its time would hold the
/// cat against its own jump. The physics step after the jump sees the cat moving (nothing else
/// moves a welded cat) and lets go before the world steps, so the jump flies as from a ledge; a
/// hold ended so is over, and its timed release later does nothing to a cat in flight.
/// </summary>
public sealed class StickyPlatform : Component
{
    public PlayerController pc = null!;

    /// <summary>Whole seconds a caught cat is held.</summary>
    public int stickTime;

    /// <summary>The joint of the most recent catch, or null before the first.</summary>
    public FixedJoint? joint;

    public GameObject player = null!;

    // The holds not yet ended: a handful at most, so the list never grows after the first catches.
    private readonly List<FixedJoint> holds = new(4);

    // Squared speed above which a welded cat has been launched: a held cat is still between steps.
    private const float LaunchedSpeedSquared = 0.01f;

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.GameObject;
        if (other.Tag != "Player") return;

        pc.playerRb2D.Velocity = Vector2.Zero;
        pc.isGrounded = false;
        var body = contact.Collider.AttachedBody;
        if (body != null) body.GravityScale = 0;

        var made = (FixedJoint)GameObject.AddComponent(new FixedJoint { ConnectedBody = body });
        joint = made;
        holds.Add(made);
        StartSequence(EndStick(made));
    }

    protected override void OnFixedStep()
    {
        if (holds.Count == 0) return;
        var held = player.GetComponent<Body>();
        if (held == null || held.Velocity.LengthSquared() <= LaunchedSpeedSquared) return;
        for (var i = holds.Count - 1; i >= 0; i--) Let(holds[i]);
    }

    private IEnumerator EndStick(FixedJoint made)
    {
        yield return Wait.Seconds(stickTime);
        // Ended early by a jump: the cat is no longer ours to put down.
        if (!holds.Contains(made)) yield break;
        pc.isGrounded = true;
        var body = player.GetComponent<Body>();
        if (body != null) body.GravityScale = 1;
        Let(made);
    }

    private void Let(FixedJoint made)
    {
        holds.Remove(made);
        // Off at once, so this very step runs without the weld; the component goes at the frame's end.
        made.Enabled = false;
        Host.Objects.Destroy(made);
    }
}
