using Pounce.Game.Level;

namespace Pounce.Game.Tests.Level;

public sealed class RainHoldTests
{
    [Fact]
    public void The_rain_holds_while_any_of_the_cats_colliders_is_in_and_a_stray_leave_counts_for_nothing()
    {
        var hold = new RainHold();
        hold.Leave(0); // a leave with nothing in (the area switched on around the cat): ignored
        Assert.True(hold.Enter(startsRain: true));
        Assert.False(hold.Enter(startsRain: true)); // a second collider: the same rain
        hold.Leave(1);
        Assert.False(hold.Ends(5, climbGoesOn: true)); // one collider still in, however long
        hold.Leave(5);
        Assert.False(hold.Ends(5 + RainHold.LeaveDelay * 0.9, climbGoesOn: true));
        Assert.True(hold.Ends(5 + RainHold.LeaveDelay, climbGoesOn: true));
        Assert.False(hold.Raining);
        Assert.False(hold.Ends(9, climbGoesOn: false)); // ended once only
    }
}
