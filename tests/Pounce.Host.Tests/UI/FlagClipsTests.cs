/*
 * Checks that FlagClips plays its animation clips when an Animator flag changes to the value a
 * clip waits for, and that the tracks move, fade and show their targets on time. The constructor
 * builds a menu with one clip for the flag turning on and one for it turning off, then runs a
 * frame so that the flag's first state has been seen. A frame lasts 0.1 s, so a number of steps
 * reads as tenths of a second. Alpha tracks scale the opacity a part had at the start, which is
 * why the image and the caption begin with different values.
 */
using Pounce.Host.Rendering;
using Pounce.Host.UI;

namespace Pounce.Host.Tests.UI;

public sealed class FlagClipsTests : IDisposable
{
    private readonly GameHost host = TestHost.Create();
    private readonly Animator anim;
    private readonly FlagClips clips;
    private readonly UiRect title;
    private readonly UiImage image;
    private readonly UiText caption;

    public FlagClipsTests()
    {
        host.FrameTime = 0.1f;
        var menu = host.CreateObject("Menu");
        anim = menu.AddComponent<Animator>();
        var t = host.CreateObject("Title");
        title = t.AddComponent<UiRect>();
        title.AnchoredPosition = new(0, -300);
        image = (UiImage)t.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.8f) });
        // A child of the title without a track of its own: it shows whether a fade reaches the
        // parts below the target.
        caption = (UiText)host.CreateObject("Caption", parent: t).AddComponent(new UiText { Color = new Color(1, 1, 1, 0.5f) });
        clips = (FlagClips)menu.AddComponent(new FlagClips
        {
            Clips =
            {
                new AnimationClip { Flag = "Start", Tracks =
                {
                    new ClipTrack { Target = t, Property = ClipProperty.Y, To = 500, Duration = 0.5f },
                    new ClipTrack { Target = t, Property = ClipProperty.Alpha, To = 0, Delay = 0.2f, Duration = 0.2f },
                } },
                new AnimationClip { Flag = "Start", When = false, Tracks =
                {
                    new ClipTrack { Target = t, Property = ClipProperty.Y, From = 0, To = -300, Duration = 1f },
                    new ClipTrack { Target = t, Property = ClipProperty.Alpha, To = 1, Duration = 0.2f },
                } },
            },
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_flag_turning_on_plays_its_clip_over_time_and_nothing_plays_before()
    {
        // The flag is off from the start, which must not count as turning off: the second clip
        // would have put the title at 0 and sent it sliding.
        host.Step(5);
        Assert.Equal(-300, title.AnchoredPosition.Y);
        anim.SetBool("Start", true);
        host.Step(2); // the clip starts on the frame that sees the flag: 0.2 s in after these two
        Assert.Equal(-300 + 800 * 0.2f / 0.5f, title.AnchoredPosition.Y, 0.5);
        Assert.Equal(0.8f, image.Color.A, 0.001); // the fade has waited out its delay and not begun
        // 0.6 s in by now, past the slide (0.5 s) and the delayed fade (0.2 + 0.2 s).
        host.Step(4);
        Assert.Equal(500, title.AnchoredPosition.Y, 0.001);
        Assert.Equal(0, image.Color.A, 0.001);
        Assert.Equal(0, caption.Color.A, 0.001); // the target's children fade with it
        Assert.False(clips.IsPlaying);
    }

    [Fact]
    public void A_clip_started_midway_through_another_takes_its_targets_over_and_fades_back_to_each_parts_own_opacity()
    {
        anim.SetBool("Start", true);
        // At 0.4 s the slide still has 0.1 s to go, so the two clips compete for the title's
        // position if the first is not stopped.
        host.Step(4);
        anim.SetBool("Start", false);
        // 1.2 s covers the second clip's slide of 1 s. Its alpha of 1 means full strength of each
        // part's own opacity: 0.8 for the image and 0.5 for the caption.
        host.Step(12);
        Assert.Equal(-300, title.AnchoredPosition.Y, 0.001); // not pulled back up by the first clip
        Assert.Equal(0.8f, image.Color.A, 0.001);
        Assert.Equal(0.5f, caption.Color.A, 0.001);
    }

    [Fact]
    public void A_start_clip_sets_the_first_look_and_one_clip_can_bring_a_thing_in_then_out_show_it_and_move_world_objects()
    {
        var h = TestHost.Create();
        h.FrameTime = 0.1f;
        var intro = h.CreateObject("Intro");
        var a = intro.AddComponent<Animator>();
        var frame = h.CreateObject("Frame 1");
        var sprite = (Sprite)frame.AddComponent(new Sprite { Color = new Color(1, 1, 1, 0.6f) });
        var flag = h.CreateObject("Flag", new System.Numerics.Vector3(3, 0, 0));
        // The target is inactive when the clip starts, so the tracks have to work on an object
        // that is switched off.
        flag.SetActive(false);
        intro.AddComponent(new FlagClips
        {
            Clips =
            {
                new AnimationClip { AtStart = true, Tracks = { new ClipTrack { Target = frame, Property = ClipProperty.Alpha, To = 0 } } },
                new AnimationClip { Flag = "StartIntro", Tracks =
                {
                    new ClipTrack { Target = frame, Property = ClipProperty.Alpha, To = 1, Duration = 0.2f },
                    new ClipTrack { Target = frame, Property = ClipProperty.Alpha, To = 0, Delay = 0.5f, Duration = 0.2f },
                    new ClipTrack { Target = flag, Property = ClipProperty.Active, To = 1, Delay = 0.3f },
                    new ClipTrack { Target = flag, Property = ClipProperty.X, From = -1, To = 1, Delay = 0.3f, Duration = 0.2f },
                } },
            },
        });
        h.Step();
        Assert.Equal(0, sprite.Color.A); // hidden before anything happens
        a.SetBool("StartIntro", true);
        h.Step(2);
        Assert.Equal(0.6f, sprite.Color.A, 0.001); // in, to its own opacity
        // 0.2 s in, before the 0.3 s delay of the Active track.
        Assert.False(flag.ActiveSelf);
        h.Step(2);
        Assert.True(flag.ActiveSelf);
        // 0.4 s in: the X track began at 0.3 s and lasts 0.2 s. It runs from its own From, not
        // from the 3 the object was created at.
        Assert.Equal(0f, flag.LocalPosition.X, 0.001); // halfway from -1 to 1
        // 0.8 s in: the second fade ran from 0.5 to 0.7 s.
        h.Step(4);
        Assert.Equal(0, sprite.Color.A, 0.001); // and out again, by the same clip
        Assert.Equal(1f, flag.LocalPosition.X, 0.001);
        h.Dispose();
    }
}
