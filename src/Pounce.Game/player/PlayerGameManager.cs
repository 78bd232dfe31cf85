using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Rendering;
using SaveManagement;
using Pounce.Host.Platform;

namespace Pounce.Game.Player;

/// <summary>
/// Drag-to-jump on "Player New": press anywhere while the cat stands, pull back and down like a
/// slingshot, let go, and the cat flies against the drag, harder the longer the pull (up to
/// <see cref="maxDragDistance"/>). Only a pull that ends below its start point jumps. The menu
/// switches this off while it is shown and sets <see cref="isMenuOpen"/> while a panel is open.
/// </summary>
public sealed class PlayerGameManager : Component
{
    public PlayerController playerController = null!;
    public float jumpForce = 10f;
    public bool isDragging;
    public Vector2 startPoint;
    public Vector2 endPoint;
    public Vector2 direction;
    public Vector2 force;
    public float dragDistance;
    public float maxDragDistance = 1.5f;
    private Camera mainCamera = null!;
    public Trajectory trajectory = null!;
    public bool isMenuOpen;

    private GameObject? player;

    // Where the hidden dots wait between drags: far below, out of sight.
    private static readonly Vector3 ParkedDots = new(0, -10, 0);

    protected override void OnCreated()
    {
        // The scene's link may point at a controller that is not created yet; its animator is
        // on the same object either way.
        if (playerController != null)
            (playerController.anim ?? playerController.GetComponent<Animator>())?.SetBool("Unsquish", false);
        playerController = GetComponent<PlayerController>()!;
    }

    protected override void OnStart()
    {
        mainCamera = Host.MainCamera!;
        string? missing = null;
        if (playerController == null) missing = "a PlayerController on the same object";
        if (trajectory == null) missing = (missing == null ? "" : missing + ", ") + nameof(trajectory);
        if (mainCamera == null) missing = (missing == null ? "" : missing + ", ") + "a main camera";
        if (missing == null) return;
        Host.Log.Error($"{GameObject.Path}: PlayerGameManager is missing {missing}; dragging is switched off");
        Enabled = false;
    }

    private Animator Anim => playerController.anim;

    protected override void OnFrame()
    {
        if (isMenuOpen) return;

        if (player is not { IsLive: true } || player.Tag != "Player") player = Host.Objects.FindByTag("Player");
        if (player != null && Unlockdata.maxHeightStat < player.Position.Y) Unlockdata.maxHeightStat = player.Position.Y;

        var pc = playerController;
        if (pc.isGrounded && !pc.isSticking && !isDragging) Anim.SetBool("prepToJump", false);
        else if (pc.isGrounded && pc.isSticking && !isDragging) Anim.SetBool("StickingPrepJump", false);

        if (pc.isGrounded && !isDragging && !Anim.GetBool("Jumping") && !Anim.GetBool("prepToJump"))
            Anim.SetBool("Unsquish", true);

        var pointer = Host.Pointer;
        if (pointer.WasPressed && pc.isGrounded)
        {
            isDragging = true;
            DragStart();
        }
        if (pointer.WasReleased && pc.isGrounded)
        {
            isDragging = false;
            DragEnd();
        }
        if (isDragging) DragContinue();
    }

    private Vector2 PointerInWorld()
    {
        var p = Host.Pointer.Position;
        // The camera as it stands this frame: the virtual cameras may have handed the view on.
        var world = (Host.MainCamera ?? mainCamera).ScreenToWorld(new Vector3(p.X, p.Y, 0));
        return new Vector2(world.X, world.Y);
    }

    private void DragStart()
    {
        startPoint = PointerInWorld();
        // A drag has no length until the pointer has moved: a press and release in one frame
        // must not fling the cat with the force left over from the last drag.
        endPoint = startPoint;
        trajectory.ShowDots();
    }

    private void DragContinue()
    {
        Anim.SetBool(playerController.isSticking ? "StickingPrepJump" : "prepToJump", true);
        endPoint = PointerInWorld();
        if (endPoint.Y >= startPoint.Y) return;

        dragDistance = Vector2.Distance(startPoint, endPoint);
        if (dragDistance > maxDragDistance) dragDistance = maxDragDistance;
        direction = VectorMath.Normalize(startPoint - endPoint);
        force = jumpForce * (dragDistance * direction);
        trajectory.UpdateDots(GameObject.Position, force);
    }

    private void DragEnd()
    {
        Anim.SetBool(playerController.isSticking ? "StickingPrepJump" : "prepToJump", false);
        Unlockdata.totalJumpCountStat++;
        if (startPoint.Y > endPoint.Y)
        {
            StartSequence(playerController.Jump(force));
            playerController.isGrounded = false;
            Anim.SetBool("Jumping", true);
            GameEvents.JumpSFX.Raise();
        }
        trajectory.HideDots();
        startPoint = Vector2.Zero;
        endPoint = Vector2.Zero;
        trajectory.UpdateDots(ParkedDots, force);
    }
}
