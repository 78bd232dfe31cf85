using System.Numerics;
using Pounce.Host.Physics;

namespace Pounce.Game.Tests.Player;

[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class JumpFlightTests
{
    private const float Gravity = 9.81f;

    /// <summary>A cat dropped onto a floor under real gravity, left to come to rest.</summary>
    private static CatRig LandedCat(float dropFrom = 3)
    {
        var rig = new CatRig(catAt: new Vector3(0, dropFrom, 0));
        rig.Host.Physics.Gravity = new Vector2(0, -Gravity);
        rig.Floor(top: -0.4f);
        Assert.True(rig.Host.RunUntil(() => rig.Pc.isGrounded && rig.Body.Velocity == Vector2.Zero && rig.Cat.Position.Y < 0.1f, 600), "the cat never came to rest");
        rig.Host.Step(10);
        return rig;
    }

    // The dots are the promise of the preview: a cat let go after a fall, its body still at the
    // falling gravity, must fly through them, not below them.
    // Physics steps (0.02 s) and frames (1/60 s) fall in and out of step: five steps in six frames.
    // The release comes in each of the six phases, since only some are followed at once by a step.
    [Theory]
    [InlineData(3f, 0)]
    [InlineData(3f, 1)]
    [InlineData(3f, 2)]
    [InlineData(3f, 3)]
    [InlineData(3f, 4)]
    [InlineData(3f, 5)]
    [InlineData(0f, 0)] // never fell: stands where it was put
    public void A_released_cat_flies_through_the_dots_it_was_shown(float dropFrom, int phase)
    {
        using var rig = LandedCat(dropFrom);
        rig.Host.Step(phase);
        var at = new Vector2(rig.Cat.Position.X, rig.Cat.Position.Y);
        rig.Pointer.PressAt(at);
        rig.Pointer.HoldAt(at + new Vector2(-0.6f, -0.8f));
        rig.Pointer.HoldAt(at + new Vector2(-1.2f, -1.6f)); // beyond the cap: full strength
        var dots = rig.Trajectory.Dots.Select(d => new Vector2(d.Position.X, d.Position.Y)).ToArray();
        rig.Pointer.ReleaseNow();

        var path = new List<Vector2> { at };
        for (var i = 0; i < 40; i++)
        {
            rig.Host.Step();
            path.Add(new Vector2(rig.Cat.Position.X, rig.Cat.Position.Y));
        }

        // The cat moves sideways at a steady speed, so its x tells the flight time: compare
        // heights at the dots' x.
        foreach (var dot in dots)
        {
            var k = path.FindIndex(p => p.X >= dot.X);
            Assert.True(k > 0, $"the cat never reached the dot at x {dot.X}");
            var a = path[k - 1];
            var b = path[k];
            var y = a.Y + (b.Y - a.Y) * (dot.X - a.X) / (b.X - a.X);
            Assert.True(MathF.Abs(y - dot.Y) < 0.05f, $"at x {dot.X:0.00} the dot is at y {dot.Y:0.000}, the cat at {y:0.000}");
        }
    }
}
