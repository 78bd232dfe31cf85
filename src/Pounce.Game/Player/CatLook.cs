using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.Time;

namespace Pounce.Game.Player;

/// <summary>
/// Drawing help for the cat, kept apart from its body. The cat is several sprites (body, head,
/// ears, tail, eyes) on child objects while a jump flips only the body's sprite, so the parts are
/// mirrored to follow it. Some movement flags are too short or too long to read as a pose (a splat
/// lasts one physics step, "landing" stays on as long as the cat rests), so echoes turn them into
/// short look-only flags.
/// </summary>
public sealed class CatLook : Component
{
    public List<FlagEcho> echoes = new();

    private Sprite? body;
    private Animator? anim;
    private bool facingFlipped;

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

        for (var i = 0; i < echoes.Count; i++)
        {
            var echo = echoes[i];
            var on = anim.GetBool(echo.Flag);
            if (on && !echo.WasOn) echo.Left = echo.Seconds;
            echo.WasOn = on;
            if (echo.Left > 0) echo.Left -= Clock.DeltaTime;
            anim.SetBool(echo.Shown, echo.Left > 0);
        }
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
