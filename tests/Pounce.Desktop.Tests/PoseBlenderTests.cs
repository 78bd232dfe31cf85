/*
 * Steps a PoseBlender.State by hand with fixed time steps and checks the scale and tilt it arrives
 * at. All progress lives in the State object, so each test makes its own and the order of Advance
 * calls is the scenario. A null pose stands for no pose, which rests at scale one.
 */
using System.Numerics;

using Pounce.Desktop.Rendering;
using Pounce.Host.Rendering;

namespace Pounce.Desktop.Tests;

public class PoseBlenderTests
{
    private static readonly AnimatorPose Squash = new() { Flag = "landing", Scale = new Vector2(1.4f, 0.6f), Tilt = 20, Blend = 0.1f };
    private static readonly AnimatorPose Stretch = new() { Flag = "Jumping", Scale = new Vector2(0.8f, 1.3f), Blend = 0.2f };

    [Fact]
    public void A_new_pose_is_eased_into_over_its_blend_time_and_then_held()
    {
        var s = new PoseBlender.State();
        // This step without a pose is needed: a state whose first step already has a pose shows it
        // at once, with no blend to test.
        PoseBlender.Advance(s, null, 0.016f);
        Assert.Equal(Vector2.One, s.Scale);

        PoseBlender.Advance(s, Squash, 0.05f);
        // The step that brings a new pose only starts the blend; its 0.05 s are not counted. The
        // next step reaches 0.05 of 0.1 s, so X is 1 + 0.4 / 2 = 1.2.
        Assert.Equal(Vector2.One, s.Scale);
        PoseBlender.Advance(s, Squash, 0.05f);
        // Half-way in time is half-way in value on a symmetric ease.
        Assert.Equal(1.2f, s.Scale.X, 3);
        Assert.Equal(10f, s.Tilt, 3);
        PoseBlender.Advance(s, Squash, 0.05f);
        PoseBlender.Advance(s, Squash, 0.05f);
        Assert.Equal(Squash.Scale, s.Scale);
        Assert.Equal(20f, s.Tilt);
    }

    [Fact]
    public void Switching_mid_blend_starts_from_where_the_drawing_is_and_leaving_eases_back_at_the_left_pose_speed()
    {
        var s = new PoseBlender.State();
        PoseBlender.Advance(s, null, 0.016f);
        PoseBlender.Advance(s, Squash, 0f);
        PoseBlender.Advance(s, Squash, 0.05f);
        var midway = s.Scale;

        // A zero-length step switches the target without moving the drawing, which would otherwise
        // jump here.
        PoseBlender.Advance(s, Stretch, 0f);
        Assert.Equal(midway, s.Scale);
        PoseBlender.Advance(s, Stretch, 0.2f);
        Assert.Equal(Stretch.Scale, s.Scale);

        PoseBlender.Advance(s, null, 0f);
        PoseBlender.Advance(s, null, 0.1f);
        // Leaving Stretch takes its own 0.2 s, so after 0.1 s Y is halfway from 1.3 to 1, at 1.15.
        Assert.Equal(1.15f, s.Scale.Y, 3);
        PoseBlender.Advance(s, null, 0.1f);
        Assert.Equal(Vector2.One, s.Scale);
    }

    [Fact]
    public void An_animator_first_seen_in_a_pose_shows_it_at_once()
    {
        var s = new PoseBlender.State();
        PoseBlender.Advance(s, Squash, 0.016f);
        Assert.Equal(Squash.Scale, s.Scale);
    }
}
