using System.Numerics;
using Pounce.Game.Audio;

namespace Pounce.Game.Tests.Audio;

public sealed class ImpactSoundTests
{
    private static readonly Vector2 Down = new(0, -1);

    [Theory]
    [InlineData(0f, -10f, true)]   // falling onto a floor
    [InlineData(6f, -1.5f, false)] // sliding along it, barely dropping: a graze
    [InlineData(0f, 10f, false)]   // moving away from it (a contact begun while leaving)
    [InlineData(0f, -2f, true)]    // just at the threshold
    [InlineData(float.NaN, float.NaN, false)]
    public void Only_speed_towards_the_surface_counts(float vx, float vy, bool heard)
    {
        var impact = new ImpactSound();
        impact.Track(new Vector2(vx, vy));
        Assert.Equal(heard, impact.Hit(Down, now: 1));
    }

    [Fact]
    public void A_knock_within_80_ms_of_the_last_heard_one_is_dropped_and_the_level_follows_the_speed()
    {
        var impact = new ImpactSound();
        impact.Track(new Vector2(0, -20));
        Assert.True(impact.Hit(Down, 1.0));
        Assert.Equal(1f, impact.Level);
        impact.Track(new Vector2(0, -2));
        Assert.False(impact.Hit(Down, 1.07));
        Assert.Equal(1f, impact.Level); // the dropped knock leaves the level of the heard one
        Assert.True(impact.Hit(Down, 1.09));
        Assert.Equal(impact.QuietLevel, impact.Level, 4);
        impact.Track(new Vector2(0, -8));
        Assert.True(impact.Hit(Down, 2));
        Assert.InRange(impact.Level, impact.QuietLevel + 0.1f, 0.9f);
    }
}
