using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.Rendering;
using Pounce.Host.UI;
using SaveManagement;
using Pounce.Host.Platform;

namespace Pounce.Game.Player;

/// <summary>
/// Drag-to-jump on "Player New": press anywhere while the cat stands, pull back and down like a
/// slingshot, let go, and the cat flies against the drag, harder the longer the pull (up to
/// <see cref="maxDragDistance"/>). Only a pull that ends below its start point jumps. The menu
/// switches this off while it is shown and sets <see cref="isMenuOpen"/> while a panel is open.
///
/// The same jump can be aimed without a pointer: the arrow keys (or a pad's d-pad) move an aim
/// point from the cat, a step at a time (Shift for fine steps, held keys repeat), the left stick
/// points it straight, and Space (or the pad's bottom face button) lets go. The aim point is the
/// way the cat will fly, so it stands for a drag from the cat to the opposite point, and from
/// there on everything (force, cap, dots, counts) goes as for a drag.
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

    /// <summary>Aim moved by one arrow press, in world units of drag (about 7 window pixels of a drag).</summary>
    public float aimStep = 0.1f;

    /// <summary>Aim moved by one arrow press with Shift held (under a pixel of a drag).</summary>
    public float fineAimStep = 0.01f;

    /// <summary>A held arrow repeats after this long, then every <see cref="aimRepeatEvery"/>, in real seconds.</summary>
    public float aimRepeatAfter = 0.35f;
    public float aimRepeatEvery = 0.05f;

    /// <summary>The current drag is aimed by keys or a pad, not by the pointer.</summary>
    public bool aimingByHand;

    /// <summary>Where the keys or the stick point, from the cat, in world units: the way it will fly.</summary>
    public Vector2 aim;

    private GameObject? player;
    private readonly float[] heldFor = new float[4];
    private float stickLean;
    // Left, right, up, down: the d-pad's buttons and the way each moves the aim (the keys are AimKeys.Way).
    private static readonly (PadButton Pad, Vector2 Way)[] AimWays =
    [
        (PadButton.DpadLeft, new Vector2(-1, 0)),
        (PadButton.DpadRight, new Vector2(1, 0)),
        (PadButton.DpadUp, new Vector2(0, 1)),
        (PadButton.DpadDown, new Vector2(0, -1)),
    ];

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
        // While the cat is played, Space and the pad's buttons aim and jump rather than press a
        // widget clicked earlier; with a panel open they work the panel again.
        Host.Widgets.PlayTakesKeys = !isMenuOpen;
        // The slower game slows the climb only: an open panel runs at full speed.
        Clock.TimeScale = !isMenuOpen && Assists.SlowerGame(Host) ? Assists.SlowerSpeed : 1f;
        if (isMenuOpen) return;
        if (Assists.AnyOn(Host)) Assists.SetUsedThisClimb(Host, true);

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
            aimingByHand = false;
            DragStart();
        }
        // A release ends only a drag the pointer made: one from a click elsewhere must not
        // fling a cat aimed by keys.
        if (pointer.WasReleased && pc.isGrounded && !aimingByHand)
        {
            isDragging = false;
            DragEnd();
        }
        AimByHand(pc);
        if (isDragging) DragContinue();
    }

    private void AimByHand(PlayerController pc)
    {
        var keys = Host.Keyboard;
        var pad = Host.Gamepad;
        if (keys.TextFocus != null || (isDragging && !aimingByHand)) return;

        var fine = AimKeys.FineHeld(Host.Settings, keys) || pad.IsDown(PadButton.LeftShoulder);
        var step = Vector2.Zero;
        var dt = Clock.UnscaledDeltaTime;
        for (var i = 0; i < AimWays.Length; i++)
        {
            var (button, way) = AimWays[i];
            var key = AimKeys.Way(Host.Settings, i);
            if (keys.WasPressed(key) || pad.WasPressed(button))
            {
                heldFor[i] = 0;
                step += way;
            }
            else if (keys.IsDown(key) || pad.IsDown(button))
            {
                // Repeats at a steady rate once held past the delay, whatever the frame rate.
                var before = heldFor[i];
                heldFor[i] += dt;
                var after = heldFor[i];
                if (after >= aimRepeatAfter)
                {
                    var done = before < aimRepeatAfter ? 0 : (int)((before - aimRepeatAfter) / aimRepeatEvery) + 1;
                    var due = (int)((after - aimRepeatAfter) / aimRepeatEvery) + 1;
                    step += way * (due - done);
                }
            }
            else heldFor[i] = 0;
        }
        var stick = pad.LeftStick;
        // A stick let go springs back through smaller leans in a frame or two: those are not
        // the player's aim, and the aim stays where the stick was held.
        var lean = stick.Length();
        if (lean < stickLean - 0.15f) stick = Vector2.Zero;
        stickLean = lean;
        var jump = keys.WasPressed(AimKeys.Jump(Host.Settings)) || pad.WasPressed(PadButton.South);
        if (step == Vector2.Zero && stick == Vector2.Zero && !jump) return;

        if (!aimingByHand)
        {
            if (!pc.isGrounded) return;
            aimingByHand = true;
            isDragging = true;
            // From the last jump's aim, so a jump much like the last one is a few presses away;
            // a first aim starts straight up at half strength.
            aim = force.Y > 0 && jumpForce > 0 ? force / jumpForce : new Vector2(0, maxDragDistance * 0.5f);
            trajectory.ShowDots();
            // The press that starts an aim only shows it; the next one lets go.
            jump = false;
        }
        if (stick != Vector2.Zero) aim = stick * maxDragDistance;
        else aim += step * (fine ? fineAimStep : aimStep);
        aim = ClampAim(aim);

        if (jump && pc.isGrounded)
        {
            // The aim of this frame counts, as if the pointer had been there a frame before.
            DragContinue();
            isDragging = false;
            aimingByHand = false;
            DragEnd();
        }
    }

    /// <summary>No farther than the greatest drag, and always a little upwards, so every aim is a jump.</summary>
    private Vector2 ClampAim(Vector2 a)
    {
        if (a.Y < fineAimStep) a.Y = fineAimStep;
        var length = a.Length();
        if (length > maxDragDistance) a *= maxDragDistance / length;
        return a;
    }

    protected override void OnDisabled() => LeavePlay();

    protected override void OnDestroyed() => LeavePlay();

    // Out of play (the menu, a scene change) the keys work the widgets and the game runs at full speed.
    private void LeavePlay()
    {
        Host.Widgets.PlayTakesKeys = false;
        Clock.TimeScale = 1f;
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
        if (aimingByHand)
        {
            // From the cat to the point opposite the aim, wherever the cat stands now.
            var at = GameObject.Position;
            startPoint = new Vector2(at.X, at.Y);
            endPoint = startPoint - aim;
        }
        else endPoint = PointerInWorld();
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
