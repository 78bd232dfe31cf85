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
/// </summary>
public sealed class StickyPlatform : Component
{
    public PlayerController pc = null!;

    /// <summary>Whole seconds a caught cat is held.</summary>
    public int stickTime;

    /// <summary>The joint of the most recent catch, or null before the first.</summary>
    public FixedJoint? joint;

    public GameObject player = null!;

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
        StartSequence(EndStick(made));
    }

    private IEnumerator EndStick(FixedJoint made)
    {
        yield return Wait.Seconds(stickTime);
        pc.isGrounded = true;
        var body = player.GetComponent<Body>();
        if (body != null) body.GravityScale = 1;
        Host.Objects.Destroy(made);
    }
}
