/*
 * Checks the tweens that slide a UI rectangle along one axis, and the easing curves that shape
 * them. The constructor fixes the frame time and places a panel at (200, 40); the tween tests
 * start a move through host.Tweens, step the host and read the panel's position. The last two
 * tests call Easing.Apply directly, so they need neither frames nor the panel.
 */
using Pounce.Host.UI;

namespace Pounce.Host.Tests.UI;

public sealed class TweenTests : IDisposable
{
    private readonly GameHost host = TestHost.Create();
    private readonly UiRect panel;

    public TweenTests()
    {
        // With 0.1 seconds to a frame, Step(n) advances n tenths of a second, and a 0.7 second
        // tween ends on its seventh step.
        host.FrameTime = 0.1f;
        panel = host.CreateObject("Panel").AddComponent<UiRect>();
        panel.AnchoredPosition = new(200, 40);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_tween_moves_one_axis_from_where_it_stands_and_completes_once_at_the_end()
    {
        var completions = 0;
        var downs = 0;
        host.Tweens.MoveX(panel, -90, 0.7f, Ease.Linear, () => completions++);
        host.Tweens.MoveY(panel, -60, 0.5f, Ease.Linear, () => downs++); // the other axis runs beside it
        // Reading the property twice must give the same object; a new one for each read would lose
        // the moves started above.
        Assert.Same(host.Tweens, host.Tweens);
        host.Step(3);
        // After 0.3 of 0.7 seconds X has covered 3/7 of -290 and stands near 75.7; Y has covered
        // 3/5 of -100 and stands at -20.
        Assert.Equal(200 + (-290) * (0.3f / 0.7f), panel.AnchoredPosition.X, 0.01);
        Assert.Equal(40 + (-100) * (0.3f / 0.5f), panel.AnchoredPosition.Y, 0.01);
        Assert.True(host.Tweens.IsMoving(panel, Axis.X));
        Assert.Equal(0, completions);
        host.Step(2);
        // Five steps make 0.5 seconds: the Y move is done, while X still has 0.2 seconds to go.
        Assert.Equal(1, downs);
        Assert.False(host.Tweens.IsMoving(panel, Axis.Y));
        Assert.True(host.Tweens.IsMoving(panel, Axis.X));

        host.Step(2);
        Assert.Equal(-90, panel.AnchoredPosition.X, 0.001);
        Assert.Equal(1, completions);
        // Steps well past the end show that the completion does not run again.
        host.Step(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.Tweens.Count);
    }

    [Fact]
    public void A_new_tween_on_the_same_axis_replaces_the_running_one_and_drops_its_completion()
    {
        var fired = new List<string>();
        var tweens = host.Tweens;
        tweens.MoveX(panel, -90, 0.7f, Ease.OutQuad, () => fired.Add("open"));
        host.Step(2);
        var reached = panel.AnchoredPosition.X;
        // Same panel and axis as the running move, so this one takes over and "open" must not
        // fire. The Y move is on another axis and runs alongside.
        host.Tweens.MoveX(panel, 200, 0.7f, Ease.OutQuad, () => fired.Add("close"));
        tweens.MoveY(panel, -725, 0.7f, Ease.Linear, () => fired.Add("down"));
        host.Step(1);
        Assert.True(panel.AnchoredPosition.X > reached); // on its way back from where the first had got to
        host.Step(10);
        // Both moves last 0.7 seconds and end in the same frame, so their completions come in the
        // order the moves were started.
        Assert.Equal(new[] { "close", "down" }, fired);
        Assert.Equal(200, panel.AnchoredPosition.X, 0.001);
        Assert.Equal(-725, panel.AnchoredPosition.Y, 0.001);
    }

    [Fact]
    public void A_rectangle_destroyed_while_it_slides_takes_its_tween_and_completion_with_it()
    {
        var fired = 0;
        host.Tweens.MoveX(panel, 0, 0.5f, Ease.Linear, () => fired++);
        host.Step(2);
        // Destroyed after 0.2 of 0.5 seconds. The ten steps below would have finished the tween,
        // so a count of 0 completions means it was dropped, not completed early.
        host.Objects.Destroy(panel.GameObject);
        host.Step(10);
        Assert.Equal(0, fired);
        Assert.Equal(0, host.Tweens.Count);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween_of_the_same_rectangle()
    {
        var tweens = host.Tweens;
        // The completion starts a move on the axis that has just finished, so removing the
        // finished tween must not take the new one with it.
        tweens.MoveX(panel, 0, 0.2f, Ease.Linear, () => tweens.MoveX(panel, 100, 0.2f, Ease.Linear));
        host.Step(2);
        // The new move has not shifted the panel in the frame that started it; its own 0.2 seconds
        // are the two steps that follow.
        Assert.Equal(0, panel.AnchoredPosition.X, 0.001);
        Assert.True(tweens.IsMoving(panel, Axis.X));
        host.Step(2);
        Assert.Equal(100, panel.AnchoredPosition.X, 0.001);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_only_back_and_elastic_leave_that_range()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Easing.Apply(ease, 0), 0.0001);
            Assert.Equal(1, Easing.Apply(ease, 1), 0.0001);
            // The expectation is read from the enum name, so a new ease that leaves 0 to 1 without
            // "Back" or "Elastic" in its name fails here.
            var overshoots = ease.ToString().Contains("Back") || ease.ToString().Contains("Elastic");
            var outside = false;
            var previous = 0f;
            var jump = 0f;
            for (var i = 1; i <= 200; i++)
            {
                var v = Easing.Apply(ease, i / 200f);
                // The small margin keeps float rounding at 0 or 1 from counting as an overshoot.
                outside |= v < -1e-4f || v > 1 + 1e-4f;
                // Compares neighbouring samples 1/200 apart, starting from the 0 expected at t =
                // 0. A curve built from pieces that do not meet would show up as a large jump.
                jump = MathF.Max(jump, MathF.Abs(v - previous));
                previous = v;
            }
            Assert.True(outside == overshoots, $"{ease} overshoot");
            Assert.True(jump < 0.2f, $"{ease} jumps by {jump}"); // continuous: no step anywhere along the curve
        }
    }

    /// <summary>
    /// Some rows can be checked by hand: InQuad at 0.25 is 0.25 squared, 0.0625, and OutQuad is 1 -
    /// 0.75 squared, 0.4375. OutBounce at 0.5, 0.8 and 0.95 falls in three different arcs of the
    /// bounce, and InOutBounce at 0.25 is (1 - 0.765625) / 2.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InOutElastic, 0.75f, 0.9880306f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.9116117f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.9845313f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    public void Eases_take_their_known_values_midway(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 0.0001);
}
