using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Game.Player;

/// <summary>
/// Drawing help for the cat, kept apart from its body: the cat is several sprites (body, head,
/// ears, tail, eyes) on child objects, and only the body sprite is flipped by a jump, so the parts
/// are mirrored to follow it. The movement flags stay on while the cat rests, so a landing would
/// otherwise never read as a moment; a short look-only flag gives the squash its beat.
/// </summary>
public sealed class CatLook : Component
{
    /// <summary>Flag switched on for <see cref="squashSeconds"/> when the cat comes to rest.</summary>
    public string squashFlag = "LandSquash";
    public float squashSeconds = 0.14f;

    private Sprite? body;
    private Animator? anim;
    private bool facingFlipped;
    private bool wasLanded;
    private float squashLeft;

    protected override void OnStart()
    {
        body = GetComponent<Sprite>();
        anim = GetComponent<Animator>();
    }

    protected override void OnFrame()
    {
        if (body != null && body.FlipX != facingFlipped)
        {
            facingFlipped = body.FlipX;
            MirrorParts(GameObject, facingFlipped);
        }
        if (anim == null) return;

        var landed = anim.GetBool("landing");
        if (landed && !wasLanded) squashLeft = squashSeconds;
        wasLanded = landed;
        if (squashLeft > 0) squashLeft -= Clock.DeltaTime;
        anim.SetBool(squashFlag, squashLeft > 0);
    }

    private static void MirrorParts(GameObject o, bool flipped)
    {
        foreach (var child in o.Children)
        {
            var sprite = child.GetComponent<Sprite>();
            if (sprite == null) continue;
            sprite.FlipX = flipped;
            var p = child.LocalPosition;
            child.LocalPosition = p with { X = -p.X };
            MirrorParts(child, flipped);
        }
    }
}
