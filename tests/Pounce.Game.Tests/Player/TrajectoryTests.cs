/*
 * Checks the row of dots that previews a jump: how PrepareDots clones and scales them, and how
 * UpdateDots lays them along the flight a force would give. Each test builds its own CatRig; the
 * rows of Scales and Flights feed the two theories. The flight test works out the expected places
 * with its own formula, so a change to the rising or falling gravity in the game has to be matched
 * here. The last test builds a preview by hand, without a child to hold the dots, to see it switch
 * itself off.
 */
using System.Numerics;

namespace Pounce.Game.Tests.Player;

[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class TrajectoryTests
{
    /// <summary>
    /// The step is the largest scale over the count, and the next dot is smaller only while the
    /// last one is above the minimum. With 4 dots from 0.8 the step is 0.2; 0.4 is still above 0.3,
    /// so the last dot ends below the minimum, at 0.2.
    /// </summary>
    public static TheoryData<int, float, float, float[]> Scales => new()
    {
        { 8, 1f, 0.55f, new[] { 1f, 0.875f, 0.75f, 0.625f, 0.5f, 0.5f, 0.5f, 0.5f } },
        { 4, 0.8f, 0.3f, new[] { 0.8f, 0.6f, 0.4f, 0.2f } },
        { 1, 0.8f, 0.3f, new[] { 0.8f } },
        { 8, 1f, 0.5f, new[] { 1f, 0.875f, 0.75f, 0.625f, 0.5f, 0.5f, 0.5f, 0.5f } }, // the minimum itself is not passed
        { 0, 0.7f, 0.3f, Array.Empty<float>() },
        { -2, 0.7f, 0.3f, Array.Empty<float>() }, // a scene mistake: no dots rather than a crash
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Dots_shrink_by_equal_steps_until_they_pass_the_minimum(int maxDots, float max, float min, float[] expected)
    {
        using var rig = new CatRig(maxDots: 0);
        rig.Trajectory.maxDots = maxDots;
        rig.Trajectory.dotMaxScale = max;
        rig.Trajectory.dotMinScale = min;
        rig.Dot.Position = new Vector3(1, 2, 0);
        rig.Trajectory.dotsParent.Position = new Vector3(5, 5, 0);
        rig.Trajectory.PrepareDots();

        Assert.Equal(new Vector3(max), rig.Dot.LocalScale); // the template itself is rescaled first
        Assert.Equal(expected.Length, rig.Trajectory.Dots.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], rig.Trajectory.Dots[i].LocalScale.X, 5);
            Assert.Same(rig.Trajectory.dotsParent, rig.Trajectory.Dots[i].Parent);
            Assert.Equal(new Vector3(1, 2, 0), rig.Trajectory.Dots[i].Position); // made where the template stands
        }
        Assert.False(rig.Trajectory.dotsParent.ActiveSelf); // hidden until a drag starts
    }

    /// <summary>
    /// With force (1, 2) and mass 1 the top comes at 2 / 9.81, about 0.204 s: dots at 0.05 to 0.20
    /// s still rise, and the one at 0.25 s already falls.
    /// </summary>
    public static TheoryData<Vector2, float, float, Vector2> Flights => new()
    {
        // World gravity, cat mass, rising gravity scale, force.
        { new Vector2(0, -9.81f), 1f, 1f, new Vector2(3, 6) },
        { new Vector2(0, -9.81f), 2f, 0.5f, new Vector2(-4, 10) },
        { new Vector2(3, -4), 1f, 1f, new Vector2(2, 0) }, // sideways gravity: only its length counts, straight down
        { new Vector2(0, -9.81f), 1f, 1f, Vector2.Zero },  // no force: a straight drop under the cat, falling from the start
        { new Vector2(0, -9.81f), 1f, 1f, new Vector2(1, 2) }, // over the top within the row: the rest falls heavier
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void Each_dot_sits_one_spacing_further_along_the_ballistic_flight(Vector2 gravity, float mass, float scale, Vector2 force)
    {
        using var rig = new CatRig();
        rig.Host.Physics.Gravity = gravity;
        rig.Body.Mass = mass;
        rig.Pc.upGravityScale = scale;
        // Copied to an array, so the comparison after the layout would notice a dot replaced or
        // added.
        var dots = rig.Trajectory.Dots.ToArray();
        var before = rig.Host.Objects.All.Count;

        rig.Trajectory.UpdateDots(new Vector3(1, 2, 7), force);

        var g = gravity.Length();
        var down = rig.Pc.downGravityScale;
        // The rise lasts as long as upward speed over rising gravity. A force with no upward part
        // gives zero, so the first dot is already past the top and falls from the launch height.
        var top = Math.Max(0, force.Y / mass / (g * scale));
        var topY = 2 + force.Y / mass * top - 0.5f * g * scale * top * top;
        for (var i = 0; i < dots.Length; i++)
        {
            var t = (i + 1) * 0.05f;
            Assert.Equal(1 + force.X / mass * t, dots[i].Position.X, 1e-4);
            var y = t <= top ? 2 + force.Y / mass * t - 0.5f * g * scale * t * t : topY - 0.5f * g * down * (t - top) * (t - top);
            Assert.Equal(y, dots[i].Position.Y, 1e-4);
            // The start was given at z 7; the dots are laid at z 0 regardless.
            Assert.Equal(0f, dots[i].Position.Z);
        }
        // Laying out moves the same dots and makes nothing new.
        Assert.Equal(dots, rig.Trajectory.Dots);
        Assert.Equal(before, rig.Host.Objects.All.Count);
    }

    [Fact]
    public void A_single_dot_is_laid_out_too()
    {
        using var rig = new CatRig(maxDots: 1);
        rig.Trajectory.UpdateDots(Vector3.Zero, new Vector2(2, 0));
        Assert.Equal(0.1f, rig.Trajectory.Dots[0].Position.X, 1e-5);
    }

    [Fact]
    public void With_no_dots_laying_out_only_resets_the_flight_time()
    {
        using var rig = new CatRig(maxDots: 0);
        // Set to something other than 0.05, or the reset could not be seen.
        rig.Trajectory.timeStamp = 3;
        rig.Trajectory.UpdateDots(Vector3.Zero, new Vector2(1, 1));
        Assert.Equal(0.05f, rig.Trajectory.timeStamp);
        Assert.Empty(rig.Trajectory.Dots);
    }

    [Fact]
    public void A_preview_without_its_dots_holder_says_so_once_and_stays_off()
    {
        using var rig = new CatRig();
        var errors = new List<string>();
        rig.Host.Log.Written += (level, message) => { if (level == Host.Platform.LogLevel.Error) errors.Add(message); };
        var preview = rig.Host.CreateObject("Bare Preview");
        var trajectory = (Game.Player.Trajectory)preview.AddComponent(new Game.Player.Trajectory { maxDots = 5, dotPrefab = rig.Dot, playerController = rig.Pc });
        // Two frames, so an error written once a frame would be caught by Assert.Single.
        rig.Host.Step(2);

        Assert.False(trajectory.Enabled);
        Assert.Equal("Bare Preview: Trajectory needs a first child for the dots, a dotPrefab and a playerController; the preview is switched off", Assert.Single(errors));
        trajectory.ShowDots();
        trajectory.UpdateDots(Vector3.Zero, Vector2.One); // the drag input may still call it
        Assert.Empty(trajectory.Dots);
    }
}
