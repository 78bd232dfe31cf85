using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Game.Level;

/// <summary>
/// Moves its object (the camera, or what a virtual camera follows) up and down with the cat, in
/// steps: a resting cat is glided to at <see cref="speed"/>; a cat that fell below
/// <see cref="yScreenLimit"/> of the view while falling is chased at <see cref="fallSpeed"/> until
/// it rests again. A rising cat does not move the view. While the player holds a drag to aim, the
/// view holds still, so the pointer's place in the world, and with it the aim, does not drift.
/// </summary>
public sealed class CameraFollow : Component
{
    public GameObject playerPos = null!;
    public PlayerController pc = null!;
    public float speed;
    public float fallSpeed;
    public bool falling;
    public bool hasHit;

    /// <summary>The lower limit, as a fraction of the view's height from its bottom edge.</summary>
    public float yScreenLimit = 0.025f;

    private PlayerGameManager? drag;

    protected override void OnStart()
    {
        (playerPos, pc, drag) = CameraTarget.Find(this);
        hasHit = false;
    }

    protected override void OnFrame()
    {
        if (CameraTarget.AimHeld(this, drag)) return;

        var dt = Clock.DeltaTime;
        if (pc.isGrounded && pc.playerRb2D.Velocity.Y == 0)
        {
            falling = false;
            CameraTarget.Approach(GameObject, playerPos, speed * dt);
            hasHit = false;
        }
        if (pc.anim.GetBool("Falling")) falling = true;

        var camera = Host.MainCamera;
        if (camera != null && camera.WorldToViewport(playerPos.Position).Y < yScreenLimit && !hasHit) hasHit = true;

        FollowType();
    }

    public void FollowType()
    {
        if (hasHit && falling) CameraTarget.Approach(GameObject, playerPos, fallSpeed * Clock.DeltaTime);
    }
}
