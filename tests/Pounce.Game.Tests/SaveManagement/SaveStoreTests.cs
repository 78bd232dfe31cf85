/*
 * Runs the save store against real files in a temporary folder and compares what SaveManager holds
 * in memory with what ends up on disk. A typical test launches a world over that folder, changes
 * values through static members, then pauses, resumes or quits the host, which are the moments the
 * files are written. Reading is lazy: the first access after connecting or after a reset loads
 * SaveData.dat. The cat's position and the statistics go to CatData.dat and UnlockData.dat, so
 * they can succeed or fail apart from the store. As the state is static, it outlives a host and
 * has to be reset between tests.
 */
using System.Numerics;
using SaveManagement;
using SaveManagment.Examples;
using Pounce.Host.Platform;

namespace Pounce.Game.Tests.Save;

[Collection("save state")]
public class SaveStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so neither
    /// records nor files carry over to the next case. The worlds are local to the test methods and
    /// are already closed by then.
    /// </summary>
    public void Dispose()
    {
        GameRecords.ResetForTests();
        folder.Dispose();
    }

    private byte[] StoreBytes() => File.ReadAllBytes(folder.File("SaveData.dat"));

    private static SaveData[] Decode(byte[] bytes) => StoreReader.Decode(bytes).savedObjectsArray;

    [Fact]
    public void Before_any_store_component_the_store_reads_the_connected_folder()
    {
        File.WriteAllBytes(folder.File("SaveData.dat"), StoreWriter.Encode(new Data([new SaveData("int test", 5)])));
        using var host = new Pounce.Host.GameHost(new Pounce.Host.HostOptions
        {
            DataFolder = folder.Path, LogToConsole = false, LogToFile = false, ThrowOnComponentErrors = true,
        });
        Assert.Null(SaveManager.GetData("int test")); // nothing connected: memory only, nothing read
        GameContent.Connect(host);
        Assert.Equal(5, SaveManager.GetData("int test"));
        // The folder holds only SaveData.dat, so the total time starts from 0.
        Assert.Equal(0, Unlockdata.getTotalTimeStat());
    }

    [Theory]
    [InlineData("remove")]
    [InlineData("set")]
    public void The_first_change_to_an_unread_store_reads_the_file_first(string change)
    {
        // With "a" and "b" on disk, removing "a" must leave only "b", and setting "c" must give a,
        // b, c.
        File.WriteAllBytes(folder.File("SaveData.dat"), StoreWriter.Encode(new Data([new SaveData("a", 1), new SaveData("b", 2)])));
        using var host = Pounce.Host.Testing.HeadlessHost.Create(dataFolder: folder.Path);
        GameContent.Connect(host);

        if (change == "remove") SaveManager.RemoveData("a");
        else SaveManager.SetData("c", 3);

        // A removal that came before the read would come back with it; a new key keeps the file's order.
        Assert.Equal(change == "remove" ? ["b"] : ["a", "b", "c"], SaveManager.savedItems.Keys);
        Assert.Throws<ArgumentNullException>(() => SaveManager.SetData(null!, 1));
    }

    [Fact]
    public void Launch_play_quit_and_relaunch_bring_the_cat_back_and_continue_the_time()
    {
        // The store keeps a reference to this object and encodes it when writing. Pause writes it
        // with 4, and the later change to 999 reaches the file at Quit without another SetData.
        var record = new ExampleClass(4, "haha");
        using (var first = SaveWorld.Launch(folder.Path))
        {
            Assert.True(SaveManager.canWrite);
            first.Cat.Position = new Vector3(3.5f, 40.25f, 0);
            Unlockdata.totalJumpCountStat = 7;
            Unlockdata.maxHeightStat = 41;
            Unlockdata.totalTimeStat = 95.5f;
            SaveManager.SetData("int test", 2);
            SaveManager.SetData("when", new DateTime(2020, 4, 20));
            SaveManager.SetData("customclass test", record);
            first.Host.Step(3);
            first.Host.Pause();
            first.Host.Resume();
            record.v = 999;       // changed in place, never set again
            first.Host.Quit();    // the store component is destroyed last and writes
        }

        // The position passed here differs from the saved one, so finding the cat at (3.5, 40.25)
        // shows that the file decides. Both numbers are exact in binary, which lets the test
        // compare without a tolerance.
        using var second = SaveWorld.Launch(folder.Path, new Vector3(0, 0, 0));
        Assert.Equal(new Vector3(3.5f, 40.25f, 0), second.Cat.Position);
        Assert.Equal(95.5f, Unlockdata.getTotalTimeStat());
        Assert.Equal(0, Unlockdata.totalJumpCountStat);  // not read back: each launch counts from 0
        Assert.Equal(2, SaveManager.GetData("int test"));
        Assert.Equal(new DateTime(2020, 4, 20), SaveManager.GetData("when"));
        Assert.Equal(999f, Assert.IsType<ExampleClass>(SaveManager.GetData("customclass test")).v);
        Assert.Equal(["int test", "when", "customclass test"], SaveManager.savedItems.Keys);
    }

    [Fact]
    public void Setting_a_held_key_keeps_its_entry_and_removing_it_forgets_it()
    {
        using var world = SaveWorld.Launch(folder.Path);
        SaveManager.SetData("k", 1);
        var entry = SaveManager.savedItems["k"];

        // The new value has another type, yet the entry object stays the same, so code that holds
        // the entry sees the change.
        SaveManager.SetData("k", "two");
        Assert.Same(entry, SaveManager.savedItems["k"]);
        Assert.Equal("two", SaveManager.GetData("k"));

        SaveManager.RemoveData("k");
        Assert.Null(SaveManager.GetData("k"));
        Assert.Null(SaveManager.GetData("never there"));
        Assert.Equal(2, world.Log.Count(l => l == "SetData(...)"));
        Assert.Equal(1, world.Log.Count(l => l == "RemoveData(...)"));
    }

    /// <summary>
    /// The type must match exactly: 5L is refused although the int 1 is accepted. The check comes
    /// before the change, so "k" still holds 1 after the exception.
    /// </summary>
    [Theory]
    [InlineData(2.5)]
    [InlineData(true)]
    [InlineData(5L)]
    public void A_value_the_file_cannot_hold_is_refused_before_it_reaches_the_store(object value)
    {
        using var world = SaveWorld.Launch(folder.Path);
        SaveManager.SetData("k", 1);

        var e = Assert.Throws<ArgumentException>(() => SaveManager.SetData("k", value));

        Assert.Contains(value.GetType().FullName!, e.Message);
        Assert.Equal(1, SaveManager.GetData("k"));
        Assert.Throws<ArgumentException>(() => SaveManager.SetData("list", new List<int>()));
    }

    [Fact]
    public void After_DisableWriting_the_store_file_is_left_alone_but_position_and_statistics_are_written()
    {
        using var world = SaveWorld.Launch(folder.Path);
        world.Host.Pause();
        var store = StoreBytes();
        // Set after the bytes were captured, so memory and file differ and an unchanged file
        // proves that the write was skipped.
        SaveManager.SetData("k", 1);
        SaveManager.DisableWriting();
        world.Cat.Position = new Vector3(1, 2, 0);

        // Resume is a write point as well, which is why the new position is on disk without a
        // second Pause.
        world.Host.Resume();

        Assert.Equal(store, StoreBytes());
        Assert.Equal("1\n2\n", world.Text("CatData.dat"));
        Assert.Equal("0\n0\n0\n0\n", world.Text("UnlockData.dat"));
    }

    [Fact]
    public void A_store_that_grew_then_shrank_reads_back_as_the_smaller_one()
    {
        using var world = SaveWorld.Launch(folder.Path);
        for (var i = 0; i < 20; i++) SaveManager.SetData("key " + i, new string('x', 50));
        world.Host.Pause();
        var grown = StoreBytes().Length;
        // Only "key 0" remains. Bytes left over from the 20-entry file would keep the length at
        // its old value, so the check on the length catches a write that does not cut the file.
        for (var i = 1; i < 20; i++) SaveManager.RemoveData("key " + i);
        world.Host.Resume();

        var entries = Decode(StoreBytes());

        Assert.Equal("key 0", Assert.Single(entries).Key);
        Assert.True(StoreBytes().Length < grown);
    }

    [Fact]
    public void A_wipe_empties_store_and_position_and_the_next_write_brings_the_position_back()
    {
        using var world = SaveWorld.Launch(folder.Path);
        var erased = 0;
        SaveManager.OnEraseSaveData += () => erased++;
        SaveManager.SetData("k", 1);
        world.Cat.Position = new Vector3(8, 9, 0);
        // Puts content into the files first, so that the wipe has something to empty.
        world.Host.Pause();
        world.Host.Resume();

        ResetScript.resetGame();

        Assert.Equal(1, erased);
        Assert.Empty(SaveManager.savedItems);
        Assert.Equal("", world.Text("SaveData.dat"));
        Assert.Equal("", world.Text("CatData.dat"));
        Assert.Equal("0\n0\n0\n0\n", world.Text("UnlockData.dat"));
        Assert.False(SaveManager.hasFileBeenRead);

        // The wipe leaves the cat standing at (8, 9), so the next write saves that place again,
        // while "k" is gone from memory and does not return.
        world.Host.Pause();
        Assert.Equal("8\n9\n", world.Text("CatData.dat"));
        Assert.Empty(Decode(StoreBytes()));
    }

    [Theory]
    [InlineData("stats")]
    [InlineData("position")]
    public void Rereading_after_a_reset_keeps_the_newer_entries_in_memory_and_adds_no_key_twice(string reset)
    {
        using var world = SaveWorld.Launch(folder.Path);
        SaveManager.SetData("kept", 1);
        SaveManager.SetData("changed", "old");
        world.Host.Pause();
        // The file now says "old" and memory says "new". The reset only marks the file as unread,
        // so the next GetData merges the two, and the entry in memory must win.
        SaveManager.SetData("changed", "new");
        var erased = 0;
        SaveManager.OnEraseSaveData += () => erased++;

        if (reset == "stats") SaveManager.ResetStats();
        else SaveManager.ResetPlayerPos();

        Assert.Equal(1, erased);
        // Has to be checked before GetData, because that call reads the file again and turns the
        // flag back to true.
        Assert.False(SaveManager.hasFileBeenRead);
        Assert.Equal("", world.Text(reset == "stats" ? "UnlockData.dat" : "CatData.dat"));
        Assert.Equal("new", SaveManager.GetData("changed"));
        Assert.True(SaveManager.hasFileBeenRead);
        Assert.Equal(["kept", "changed"], SaveManager.savedItems.Keys);
    }

    [Fact]
    public void A_second_store_component_removes_itself_and_never_writes()
    {
        using var world = SaveWorld.Launch(folder.Path);
        SaveManager.SetData("k", 1);
        using var otherFolder = new TempFolder();
        using var other = new Pounce.Host.GameHost(new Pounce.Host.HostOptions
        {
            DataFolder = otherFolder.Path, LogToConsole = false, LogToFile = false, ThrowOnComponentErrors = true,
        });
        // This component lives in another host with its own folder, yet it meets the first one
        // through the static state and is gone from its object after one step.
        var copy = other.CreateObject("Save Manager 2").AddComponent<SaveManager>();
        other.Step();

        Assert.Null(copy.GameObject.GetComponent<SaveManager>());
        other.Pause();
        other.Quit();
        Assert.Empty(Directory.GetFiles(otherFolder.Path));

        // The first one still saves into its own folder.
        world.Host.Pause();
        Assert.Equal(1, Decode(StoreBytes()).Single().Value);
    }

    [Fact]
    public void The_store_never_writes_a_file_its_next_launch_would_refuse()
    {
        using var world = SaveWorld.Launch(folder.Path);
        for (var i = 0; i < StoreReader.MaxEntries; i++) SaveManager.SetData("key " + i, i);
        Assert.Throws<InvalidOperationException>(() => SaveManager.SetData("one too many", 1));
        // The limit counts entries, not calls, so a held key can still change when the store is
        // full.
        SaveManager.SetData("key 0", "held keys still change");
        world.Host.Pause();
        var written = StoreBytes();
        Assert.Equal(StoreReader.MaxEntries, Decode(written).Length);

        SaveManager.SetData("key 1", new string('x', (int)StoreReader.MaxFileSize));
        // Resume and Pause each try to write the oversized store. The old file survives both, and
        // the error is logged only once.
        world.Host.Resume();
        world.Host.Pause();

        Assert.Equal(written, StoreBytes());
        Assert.Single(world.Log, l => l.StartsWith("Error: SaveData.dat is not written: the store has grown past what its file may hold"));
    }

    /// <summary>
    /// Mixes an int, a string and a custom object, so that damage can strike different kinds of
    /// value.
    /// </summary>
    private static byte[] DamagedSample() => StoreWriter.Encode(new Data([
        new SaveData("int test", 2), new SaveData("text", "hello"), new SaveData("customclass test", new ExampleClass(999, "hoho"))]));

    [Fact]
    public void A_damaged_store_file_is_never_overwritten_and_the_store_stays_unwritable()
    {
        var sample = DamagedSample();
        var random = new Random(7);
        var cases = new List<byte[]>();
        // Adds each shortened copy, from 1 byte up to one less than the whole. Length 0 is left
        // out because a wipe leaves an empty file, which the store may write to again.
        for (var length = 1; length < sample.Length; length++) cases.Add(sample[..length]);
        while (cases.Count < sample.Length + 300)
        {
            var bytes = sample.ToArray();
            // The new byte may equal the old one or still decode, so only copies that the reader
            // rejects are kept. The fixed seed repeats the same cases on each run. A 100-byte
            // sample would give 99 shortened copies and 301 altered ones.
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            try { StoreReader.Decode(bytes); }
            catch (SaveFileException) { cases.Add(bytes); }
        }
        cases.Add([0xFF]);
        cases.Add("hello, this is not a store\n"u8.ToArray());

        foreach (var damaged in cases)
        {
            File.WriteAllBytes(folder.File("SaveData.dat"), damaged);
            using var world = SaveWorld.Launch(folder.Path, new Vector3(1, 1, 0));

            Assert.False(SaveManager.canWrite);
            Assert.Contains(world.Log, l => l.StartsWith("Error: SaveData.dat is damaged (") && l.Contains("kept as it is"));
            // A damaged store throws instead of returning null, so a caller cannot mistake it for
            // one that lacks the key.
            Assert.Throws<SaveFileException>(() => SaveManager.GetData("int test"));
            world.Cat.Position = new Vector3(4, 5, 0);
            world.Host.Pause();
            world.Host.Quit();

            Assert.Equal(damaged, StoreBytes());
            Assert.Equal("4\n5\n", world.Text("CatData.dat"));
        }
    }
}
