/*
 * Checks the cycle that a touch sets off in a DisappearingPlatform: it fades, vanishes, is drawn
 * again and at last becomes solid. The Fixture builds a ledge, Drop lets a crate touch it, and
 * FirstTouch notes when that happened. RunTo counts from that contact, so the moment of landing
 * does not shift the expected times. It only steps forward, so a test has to ask for its times in
 * rising order.
 */
using System.Numerics;
using Pounce.Game.Level;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

public sealed class DisappearingPlatformTests
{
    /// <summary>Notes the game time of its object's first contact.</summary>
    private sealed class FirstTouch : Component
    {
        public double? At;
        /// <summary>
        /// Only the first contact sets the time; later crates must not move the zero point of the
        /// timeline.
        /// </summary>
        protected override void OnContactBegin(Contact contact) => At ??= Clock.Time;
    }

    private sealed class Fixture : IDisposable
    {
        public readonly GameHost Host = LevelParts.NewHost();
        public readonly GameObject Platform;
        public readonly Sprite Sprite;
        public readonly BoxCollider Box;
        public readonly DisappearingPlatform Fade;
        public readonly FirstTouch Touch;

        public Fixture(int countDownTimer)
        {
            Host.Physics.Gravity = new Vector2(0, -9.81f);
            Platform = LevelParts.Box(Host, "Fading Ledge", Vector2.Zero, new Vector2(4, 0.4f), tag: "Ground");
            Sprite = (Sprite)Platform.AddComponent(new Sprite { Color = new Pounce.Host.Color(1, 0, 0, 1) });
            Box = Platform.GetComponent<BoxCollider>()!;
            Fade = (DisappearingPlatform)Platform.AddComponent(new DisappearingPlatform { boxOBJ = Platform, countDownTimer = countDownTimer });
            // Sits on the platform itself, so it is told of the same contacts as the component
            // under test.
            Touch = (FirstTouch)Platform.AddComponent(new FirstTouch());
        }

        /// <summary>
        /// The crate is 0.5 high and centred at 0.45, so its underside is at 0.2, exactly the top
        /// of the ledge, and contact comes almost at once.
        /// </summary>
        public GameObject Drop(string name, float x) =>
            LevelParts.Box(Host, name, new Vector2(x, 0.45f), new Vector2(0.5f, 0.5f), type: BodyType.Dynamic);

        /// <summary>Runs to the given seconds after the first contact.</summary>
        public void RunTo(double secondsAfterTouch) =>
            Host.Until("the time after the first touch", () => Touch.At is { } t && Host.Clock.Time - t >= secondsAfterTouch, 2000);

        public void Dispose() => Host.Dispose();
    }

    // Seconds after the first touch: drawn alpha, drawn at all, solid.
    public static TheoryData<int, (double At, float Alpha, bool Drawn, bool Solid)[]> Timelines => new()
    {
        { 3, new[] { (0.5, 1f, true, true), (1.5, 0.75f, true, true), (2.5, 0.5f, true, true), (3.5, 0.25f, false, false),
                     (5.5, 0.25f, false, false), (6.5, 0.5f, true, false), (7.5, 0.75f, true, false), (8.5, 1f, true, false), (9.5, 1f, true, true) } },
        // Gone at once, back fully opaque three seconds later, solid three after that.
        { 0, new[] { (0.5, 1f, false, false), (2.5, 1f, false, false), (3.5, 1f, true, false), (5.5, 1f, true, false), (6.5, 1f, true, true) } },
        // Fades to nothing and below, so it comes back only half way.
        { 5, new[] { (3.5, 0.25f, true, true), (4.5, 0f, true, true), (5.5, 0f, false, false), (8.5, 0f, true, false),
                     (10.5, 0.5f, true, false), (11.5, 0.5f, true, true) } },
    };

    /// <summary>
    /// With a count of 3 the alpha loses 0.25 a second and the ledge goes at 3 s. It is drawn again
    /// at 6 s, gains 0.25 a second, and is solid from 9 s on. Between 6 s and 9 s it can be seen
    /// but not stood on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void A_touched_platform_fades_vanishes_and_comes_back_on_its_timeline(int countDownTimer, (double At, float Alpha, bool Drawn, bool Solid)[] timeline)
    {
        using var f = new Fixture(countDownTimer);
        f.Drop("Crate", 0);
        foreach (var (at, alpha, drawn, solid) in timeline)
        {
            f.RunTo(at);
            var where = $"at {at} s";
            Assert.True(Math.Abs(alpha - f.Sprite.Color.A) < 1e-5, $"{where}: alpha {f.Sprite.Color.A}, expected {alpha}");
            Assert.True(drawn == f.Sprite.Enabled, $"{where}: drawn {f.Sprite.Enabled}");
            Assert.True(solid == f.Box.Enabled, $"{where}: solid {f.Box.Enabled}");
            // Fading may change only the alpha; the red of the sprite has to stay.
            Assert.Equal((1f, 0f, 0f), (f.Sprite.Color.R, f.Sprite.Color.G, f.Sprite.Color.B));
        }
        // The count ends at 3 whichever value the cycle began with, so the next touch always gets
        // a count of 3.
        Assert.Equal(3, f.Fade.countDownTimer);
        Assert.True(f.Fade.fadeAmount >= 0.5f);
    }

    [Fact]
    public void A_platform_gone_lets_what_stood_on_it_fall_through()
    {
        using var f = new Fixture(3);
        var crate = f.Drop("Crate", 0);
        // Just before the ledge goes at 3 s, so this is the height of a crate still standing. A
        // second of free fall covers almost 5 units, far more than the one asked for.
        f.RunTo(2.9);
        var standing = crate.Position.Y;
        f.RunTo(4);
        Assert.True(crate.Position.Y < standing - 1, $"the crate should have fallen from {standing}, is at {crate.Position.Y}");
    }

    [Fact]
    public void A_second_touch_half_a_second_later_hurries_the_count_down_and_doubles_the_fade_in()
    {
        using var f = new Fixture(3);
        // The crates land on opposite halves of the ledge, so each makes its own contact with it
        // and they do not touch each other.
        f.Drop("First", -1);
        f.RunTo(0.5);
        f.Drop("Second", 1);
        // Both count-downs take from the same 3. The first ticks at 1 s and 2 s and the second at
        // about 1.5 s, so the count is used up at 2 s instead of 3 s.
        f.RunTo(1.9);
        Assert.True(f.Box.Enabled);
        f.RunTo(2.1);
        Assert.False(f.Box.Enabled);
        Assert.False(f.Sprite.Enabled);

        // Late enough for both fade-ins to be over, so the values below are final.
        f.RunTo(12);
        Assert.True(f.Box.Enabled);
        Assert.True(f.Sprite.Enabled);
        // Two fade-ins of three steps each, from 0: well above full, drawn at full.
        Assert.Equal(1.5f, f.Fade.fadeAmount, 4);
        Assert.Equal(1f, f.Sprite.Color.A);
        // Both re-enables add their last step before the check that ends them.
        Assert.Equal(4, f.Fade.countDownTimer);
    }
}
