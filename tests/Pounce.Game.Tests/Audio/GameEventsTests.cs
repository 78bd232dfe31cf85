/*
 * Pins down how the events in GameEvents keep and call their subscribers: in order of subscribing,
 * with duplicates allowed, and from a list that is settled when a raise begins. The handlers A and
 * B write their letters to calls, which the tests clear between raises to look at one raise at a
 * time. The hub is shared by the process, so the records are reset on both sides of each test.
 */
using Pounce.Game.Audio;

namespace Pounce.Game.Tests.Audio;

[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class GameEventsTests : IDisposable
{
    private readonly List<string> calls = new();

    public GameEventsTests() => GameRecords.ResetForTests();

    public void Dispose() => GameRecords.ResetForTests();

    private void A() => calls.Add("A");
    private void B() => calls.Add("B");

    [Fact]
    public void Unsubscribing_removes_the_most_recent_equal_subscription_only()
    {
        GameEvents.JumpSFX.Subscribe(A);
        GameEvents.JumpSFX.Subscribe(B);
        GameEvents.JumpSFX.Subscribe(A);
        GameEvents.JumpSFX.Raise();
        Assert.Equal(new[] { "A", "B", "A" }, calls);

        calls.Clear();
        // From A, B, A the last A goes, leaving A, B; taking the first one would have left B, A.
        GameEvents.JumpSFX.Unsubscribe(A);
        GameEvents.JumpSFX.Raise();
        Assert.Equal(new[] { "A", "B" }, calls);

        calls.Clear();
        GameEvents.JumpSFX.Unsubscribe(A);
        GameEvents.JumpSFX.Unsubscribe(A); // no longer there: the slot stays as it is
        GameEvents.JumpSFX.Raise();
        Assert.Equal(new[] { "B" }, calls);
    }

    [Fact]
    public void A_subscriber_is_told_apart_by_its_object_as_well_as_its_handler()
    {
        // Its constructor resets the records again, so it is made before anything is subscribed.
        var other = new GameEventsTests();
        GameEvents.LandSFX.Subscribe(A);
        // Delegates are equal only if both method and target object match, so this removes
        // nothing.
        GameEvents.LandSFX.Unsubscribe(other.A);
        GameEvents.LandSFX.Raise();
        Assert.Equal(new[] { "A" }, calls);
        Assert.Empty(other.calls);
    }

    [Fact]
    public void Changes_made_by_handlers_during_a_raise_take_effect_from_the_next_raise()
    {
        void Late() => calls.Add("late");
        void First()
        {
            calls.Add("first");
            // B still runs in the raise under way, and Late waits for the next one.
            GameEvents.Rain.Unsubscribe(B);
            GameEvents.Rain.Subscribe(Late);
        }
        GameEvents.Rain.Subscribe(First);
        GameEvents.Rain.Subscribe(B);

        GameEvents.Rain.Raise();
        Assert.Equal(new[] { "first", "B" }, calls);

        calls.Clear();
        // Without this, First would run again and subscribe Late a second time.
        GameEvents.Rain.Unsubscribe(First);
        GameEvents.Rain.Raise();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void Raising_an_empty_slot_does_nothing_and_ChangeSong_hands_its_number_on_unchanged()
    {
        GameEvents.Thunder.Raise();
        // Nobody listens yet, and the 3 is not kept for later: the list below holds just 4 and -1.
        GameEvents.ChangeSong.Raise(3);

        var songs = new List<int>();
        GameEvents.ChangeSong.Subscribe(songs.Add);
        GameEvents.ChangeSong.Raise(4);
        GameEvents.ChangeSong.Raise(-1);
        Assert.Equal(new[] { 4, -1 }, songs);
    }
}
