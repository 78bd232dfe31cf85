/*
 * Checks a store of named numbers, flags and texts: reads give the caller's fallback until a value
 * is set, and Version shows whether a write changed anything.
 */
using Pounce.Host.Services;

namespace Pounce.Host.Tests;

public sealed class SettingsStoreTests
{
    [Fact]
    public void A_choice_reads_back_as_set_falls_back_until_then_and_only_a_real_change_counts()
    {
        var store = new SettingsStore();
        Assert.Equal((0.8f, true, "x"), (store.Number("music", 0.8f), store.Flag("timer", true), store.Text("name", "x")));

        store.SetNumber("music", 0.3f);
        store.SetFlag("timer", false);
        store.SetText("name", "Mia");
        Assert.Equal((0.3f, false, "Mia"), (store.Number("music", 0.8f), store.Flag("timer", true), store.Text("name", "x")));
        var version = store.Version;

        store.SetNumber("music", 0.3f);
        store.SetFlag("timer", false);
        store.SetText("name", "Mia");
        Assert.Equal(version, store.Version); // the keeper writes only when something changed
        store.SetFlag("Timer", true); // names are exact
        Assert.Equal(version + 1, store.Version);
        // Read with a fallback of true, so false must be the stored value, untouched by the write
        // to "Timer".
        Assert.False(store.Flag("timer", true));
    }
}
