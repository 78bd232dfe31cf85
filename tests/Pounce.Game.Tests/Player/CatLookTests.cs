/*
 * Checks how CatLook changes a cat's looks from frame to frame: it mirrors the child sprites when
 * the body sprite flips, and it holds an animator flag on for a set time after another flag comes
 * on. Each test builds a bare cat in a headless host, changes one input, steps the host so the
 * component can react, and reads the result.
 */
using System.Numerics;
using Pounce.Game.Player;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Player;

public sealed class CatLookTests
{
    [Fact]
    public void The_parts_follow_the_body_when_a_jump_turns_it_and_when_it_turns_back()
    {
        using var host = HeadlessHost.Create();
        var cat = host.CreateObject("Cat");
        var body = cat.AddComponent<Sprite>();
        var head = host.CreateObject("Head", null, cat);
        head.LocalPosition = new Vector3(0.2f, 0.1f, 0);
        var headSprite = head.AddComponent<Sprite>();
        var ear = host.CreateObject("Ear", null, head);
        ear.LocalPosition = new Vector3(0.1f, 0.2f, 0);
        var earSprite = ear.AddComponent<Sprite>();
        var point = host.CreateObject("Point", null, cat); // no sprite: not a part, stays put
        point.LocalPosition = new Vector3(0.3f, 0, 0);
        // A cat drawn without an animator still turns; its echoes wait for one.
        cat.AddComponent(new CatLook { echoes = { new FlagEcho { Flag = "landing", Shown = "LandSquash" } } });
        host.Step(2);
        Assert.Equal(0.2f, head.LocalPosition.X);

        body.FlipX = true;
        host.Step(2);
        Assert.True(headSprite.FlipX);
        Assert.True(earSprite.FlipX);
        Assert.Equal(new Vector3(-0.2f, 0.1f, 0), head.LocalPosition);
        // The ear mirrors its own offset from the head, so with the head's -0.2 it ends up 0.3 to
        // the left of the cat.
        Assert.Equal(new Vector3(-0.1f, 0.2f, 0), ear.LocalPosition);
        Assert.Equal(0.3f, point.LocalPosition.X);

        body.FlipX = false;
        host.Step(1);
        Assert.False(headSprite.FlipX);
        // The exact starting offsets come back, so turning leaves no drift.
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), head.LocalPosition);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0), ear.LocalPosition);
    }

    [Fact]
    public void An_echo_shows_for_its_seconds_after_its_flag_comes_on_and_again_only_after_it_went_off()
    {
        using var host = HeadlessHost.Create();
        var cat = host.CreateObject("Cat");
        var anim = cat.AddComponent<Animator>();
        cat.AddComponent(new CatLook { echoes = { new FlagEcho { Flag = "Splat", Shown = "SplatHold", Seconds = 0.1f } } });
        host.Step(2);
        Assert.False(anim.GetBool("SplatHold"));

        anim.SetBool("Splat", true);
        var shown = 0;
        // Thirty frames are half a second, five times the echo's length, so an echo that restarted
        // while its flag stayed on would be counted more than 6 times.
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            if (anim.GetBool("SplatHold")) shown++;
        }
        Assert.Equal(6, shown); // 0.1 s at 60 frames a second, though the flag stays on

        anim.SetBool("Splat", false);
        // This frame lets the component see the flag off; without it, off and on again would look
        // like no change.
        host.Step();
        anim.SetBool("Splat", true);
        host.Step();
        Assert.True(anim.GetBool("SplatHold"));
    }
}
