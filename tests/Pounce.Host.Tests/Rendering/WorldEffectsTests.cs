/*
 * Checks the effects that change by themselves as the host steps: keyed clips, rain and wind
 * streaks. Each test adds the component to an object, moves time on with host.Step, and reads back
 * the object's scale, the colours or the positions of single drops and streaks. Clip keys are
 * factors on the values the scene gave the object, and the boxes of rain and wind are centred on
 * their object, so the expected ranges come from its position and Size.
 */
using System.Numerics;
using Pounce.Host.Rendering;

namespace Pounce.Host.Tests.Rendering;

public sealed class WorldEffectsTests
{
    /// <summary>
    /// Rises from a tenth of the size to double in 0.1 s, then dies away until 0.5 s. Its first and
    /// last keys are alike, so the object looks the same before and after playing.
    /// </summary>
    private static readonly List<ClipKey> Burst = new()
    {
        new ClipKey { Time = 0, Scale = new Vector2(0.1f, 0.1f), Alpha = 0, Light = 0 },
        new ClipKey { Time = 0.1f, Scale = new Vector2(2, 2), Alpha = 1, Light = 1 },
        new ClipKey { Time = 0.5f, Scale = new Vector2(0.1f, 0.1f), Alpha = 0, Light = 0 },
    };

    [Fact]
    public void A_flag_clip_rests_at_its_first_key_plays_when_the_flag_turns_on_and_ends_at_its_last()
    {
        using var host = TestHost.Create();
        var flare = host.CreateObject("Flare");
        flare.LocalScale = new Vector3(2, 2, 1);
        var sprite = (Sprite)flare.AddComponent(new Sprite { Color = new Color(1, 0.5f, 0, 0.8f) });
        var light = (Light2D)flare.AddComponent(new Light2D { Intensity = 2 });
        var anim = flare.AddComponent<Animator>();
        var clip = (WorldClip)flare.AddComponent(new WorldClip { Flag = "Flare", Keys = Burst });
        host.Step(10);
        Assert.False(clip.IsPlaying);
        // Resting already applies the first key: 2 * 0.1 = 0.2 in X and Y, with Z left alone.
        Assert.Equal(new Vector3(0.2f, 0.2f, 1), flare.LocalScale);
        Assert.Equal(0f, sprite.Color.A);

        anim.SetBool("Flare", true);
        host.FrameTime = 0.05f;
        // Two steps of 0.05 s leave Time at 0.05, since one of them goes into starting the clip.
        host.Step(2); // 0.05 s in: half way to the peak, relative to the scene's own values
        Assert.True(clip.IsPlaying);
        Assert.Equal(0.05f, clip.Time, 4);
        // Half way between scales 0.1 and 2 is 1.05, times the object's own 2. Alpha and light are
        // at 0.5 of their own 0.8 and 2.
        Assert.Equal(2 * 1.05f, flare.LocalScale.X, 3);
        Assert.Equal(0.8f * 0.5f, sprite.Color.A, 3);
        Assert.Equal(2 * 0.5f, light.Intensity, 3);
        Assert.Equal((1f, 0.5f, 0f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));

        anim.SetBool("Flare", false); // a started clip plays on
        // 12 * 0.05 = 0.6 s, enough to pass the last key at 0.5 s.
        host.Step(12);
        Assert.False(clip.IsPlaying);
        Assert.Equal(0f, light.Intensity);
    }

    [Fact]
    public void A_clip_without_a_flag_plays_each_time_its_object_becomes_active()
    {
        using var host = TestHost.Create();
        var eye = host.CreateObject("Eye");
        eye.SetActive(false);
        var clip = (WorldClip)eye.AddComponent(new WorldClip { Keys = new() { new ClipKey { Scale = new Vector2(1, 0.05f) }, new ClipKey { Time = 0.5f } } });
        host.Step(5);
        Assert.False(clip.IsPlaying);

        // Activation alone has to start the clip and apply its first key, as no step runs before
        // the checks.
        eye.SetActive(true);
        Assert.True(clip.IsPlaying);
        Assert.Equal(0.05f, eye.LocalScale.Y, 4);
        host.Step(40);
        Assert.Equal(1f, eye.LocalScale.Y);
        eye.SetActive(false);
        eye.SetActive(true);
        Assert.Equal(0.05f, eye.LocalScale.Y, 4);
    }

    [Fact]
    public void Rain_thickens_while_on_thins_when_off_and_falls_inside_its_box()
    {
        using var host = TestHost.Create();
        var o = host.CreateObject("Rain", new Vector3(10, 20, 0));
        // FadeTime is the time from no drops to Count, so 15 steps of 1/60 s show about 25 of 50.
        // With no slant the box round (10, 20) gives X from 8 to 12 and Y from 17 to 23.
        var rain = (RainParticles)o.AddComponent(new RainParticles { Size = new Vector2(4, 6), Count = 50, FadeTime = 0.5f, Slant = 0 });
        host.Step(10);
        Assert.Equal(0, rain.VisibleCount);

        rain.Raining = true;
        host.Step(15); // a quarter second: half of it
        Assert.InRange(rain.VisibleCount, 24, 26);
        host.Step(30);
        Assert.Equal(50, rain.VisibleCount);
        for (var frame = 0; frame < 20; frame++)
        {
            host.Step(1);
            for (var i = 0; i < rain.Count; i++)
            {
                rain.Drop(i, out var top, out var bottom);
                Assert.InRange(bottom.X, 8f, 12f);
                Assert.InRange(bottom.Y, 17f - 1e-3f, 23f);
                Assert.InRange(top.Y, bottom.Y, 23f + 1e-3f);
            }
        }
        rain.Raining = false;
        host.Step(40);
        Assert.Equal(0, rain.VisibleCount);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, -0.6f)]
    public void Wind_streaks_run_along_the_wind_and_only_show_inside_their_box(float dx, float dy)
    {
        using var host = TestHost.Create();
        var o = host.CreateObject("Wind", new Vector3(0, 5, 0));
        // The factor 3 makes the direction longer than a unit vector, so its length must not bend
        // the streaks.
        var wind = (WindStreaks)o.AddComponent(new WindStreaks { Size = new Vector2(4, 8), Direction = new Vector2(dx, dy) * 3 });
        var direction = Vector2.Normalize(new Vector2(dx, dy));
        var shown = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            host.Step(1);
            for (var i = 0; i < wind.Count; i++)
            {
                wind.Streak(i, out var tail, out var head, out var alpha);
                // The dot product of two unit vectors is 1 when they point the same way, so head
                // must lie downwind of tail. Hidden streaks have to meet this as well, as the
                // alpha check comes after.
                Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(head - tail), direction), 3);
                if (alpha <= 0) continue;
                shown++;
                foreach (var p in new[] { tail, head })
                {
                    Assert.InRange(p.X, -2f - 1e-4f, 2f + 1e-4f);
                    Assert.InRange(p.Y, 1f - 1e-4f, 9f + 1e-4f);
                }
            }
        }
        // Keeps the box checks from passing because nothing was shown: on average a streak must be
        // visible in more than 20 of the 60 frames.
        Assert.True(shown > wind.Count * 20);
    }
}
