using System.Collections;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Time;

namespace Pounce.Game.Level;

/// <summary>
/// A platform that gives way: from a touch it fades a quarter a second, vanishes and stops being
/// solid when its count-down runs out, fades back in three seconds later and is solid again once
/// fully back. Every touch during the count-down starts one more count-down on the same counters,
/// so a busy platform goes faster.
///
/// <see cref="fadeAmount"/> may climb above 1 when count-downs overlap; the alpha given to the
/// sprite is kept within 0 to 1. An unset <see cref="objColor"/> starts as the sprite's colour.
/// </summary>
public sealed class DisappearingPlatform : Component
{
    /// <summary>The object whose sprite is hidden while the platform is gone.</summary>
    public GameObject boxOBJ = null!;

    /// <summary>Steps left before the platform vanishes; counts back up while it is gone.</summary>
    public int countDownTimer = 3;

    public Color objColor;
    public float fadeAmount = 1f;

    private static readonly Wait OneSecond = Wait.Seconds(1);

    private Sprite spriteRenderer = null!;
    private BoxCollider box = null!;

    protected override void OnCreated()
    {
        spriteRenderer = GetComponent<Sprite>()!;
        box = GetComponent<BoxCollider>()!;
        // A scene that leaves the colour unset would fade a platform that vanishes at once back
        // in as black: start from the sprite's own colour instead.
        if (objColor == default && spriteRenderer != null) objColor = spriteRenderer.Color;
    }

    protected override void OnContactBegin(Contact contact) => StartSequence(CountDown());

    private IEnumerator CountDown()
    {
        while (countDownTimer > 0)
        {
            yield return OneSecond;
            objColor = spriteRenderer.Color;
            fadeAmount -= 0.25f;
            ApplyFade();
            countDownTimer--;
        }
        FadeOut();
    }

    public void FadeOut()
    {
        var hidden = boxOBJ.GetComponent<Sprite>();
        if (hidden != null) hidden.Enabled = false;
        box.Enabled = false;
        StartSequence(Re_enabled());
    }

    private IEnumerator Re_enabled()
    {
        while (countDownTimer <= 2)
        {
            yield return OneSecond;
            countDownTimer++;
        }
        StartSequence(FadeIn());
    }

    private IEnumerator FadeIn()
    {
        var hidden = boxOBJ.GetComponent<Sprite>();
        if (hidden != null) hidden.Enabled = true;
        for (var i = 0; i < 3; i++)
        {
            fadeAmount += 0.25f;
            ApplyFade();
            yield return OneSecond;
        }
        box.Enabled = true;
    }

    private void ApplyFade()
    {
        objColor = objColor with { A = fadeAmount };
        spriteRenderer.Color = objColor with { A = Math.Clamp(fadeAmount, 0f, 1f) };
    }
}
