using Pounce.Game.Player;
using Pounce.Host;

namespace Pounce.Game.Level;

/// <summary>
/// The camera follower that learns of a cat leaving the bottom of the view from the camera-bottom
/// box (the player's <c>hasHitBottom</c>) instead of testing the view itself; otherwise as
/// <see cref="CameraFollow"/>, holding still while the player drags to aim.
/// </summary>
public sealed class CameraFollow2 : Component
{
    public GameObject playerPos = null!;
    public PlayerController pc = null!;
    public float speed;
    public float fallSpeed;
    public bool falling;

    private PlayerGameManager? drag;

    protected override void OnStart() => (playerPos, pc, drag) = CameraTarget.Find(this);

    protected override void OnFrame()
    {
        if (CameraTarget.AimHeld(this, drag)) return;

        if (pc.isGrounded && pc.playerRb2D.Velocity.Y == 0)
        {
            falling = false;
            CameraTarget.Approach(GameObject, playerPos, speed * Clock.DeltaTime);
            pc.hasHitBottom = false;
        }
        if (pc.anim.GetBool("Falling")) falling = true;

        FollowType();
    }

    public void FollowType()
    {
        if (pc.hasHitBottom && falling) CameraTarget.Approach(GameObject, playerPos, fallSpeed * Clock.DeltaTime);
    }
}
