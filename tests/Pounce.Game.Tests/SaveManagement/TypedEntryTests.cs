/*
 * Tests SaveDataGeneric, a typed handle on one key of the store that SaveManager keeps. Tests
 * launch a SaveWorld, put values in through SetData or a handle, and read them through handles of
 * the same or another type. They cover the error for a wrong type, when a default is written, and,
 * with SaveExample, what one launch leaves for the next.
 */
using SaveManagement;
using SaveManagment.Examples;
using Pounce.Host.Platform;

namespace Pounce.Game.Tests.Save;

[Collection("save state")]
public class TypedEntryTests : IDisposable
{
    /// <summary>
    /// The end of the fixed message, compared word for word, grammar included. Its line break
    /// separates it from the trace that follows.
    /// </summary>
    private const string Tail = ". This can be caused by data be saved under the same name or a variable changing what variable is saved there.\n";

    private readonly TempFolder folder = new();

    public void Dispose()
    {
        GameRecords.ResetForTests();
        folder.Dispose();
    }

    /// <summary>
    /// Theory data cannot carry a type argument, so a word picks it. The cast to object gives the
    /// arms a common type. Any word not listed, "derived" among them, reads a DerivedRecord.
    /// </summary>
    private static void Read(string kind, string key)
    {
        _ = kind switch
        {
            "int" => (object)new SaveDataGeneric<int>(key).Value,
            "float" => new SaveDataGeneric<float>(key).Value,
            "date" => new SaveDataGeneric<DateTime>(key).Value,
            "example" => new SaveDataGeneric<ExampleClass>(key).Value,
            _ => new SaveDataGeneric<DerivedRecord>(key).Value,
        };
    }

    /// <summary>
    /// Columns are the type read, the key read, the value stored under "k" and the type named in
    /// the message. Null fails for int and DateTime, which cannot hold it, and a key never written
    /// gives the same message as a stored null.
    /// </summary>
    public static TheoryData<string, string, object?, string> Mismatches() => new()
    {
        { "int", "k", 1.5f, "System.Single" },
        { "float", "k", 3, "System.Int32" },
        { "date", "k", "2020-04-20", "System.String" },
        { "example", "k", 3, "System.Int32" },
        { "derived", "k", new ExampleClass(1, "x"), "SaveManagment.Examples.ExampleClass" },
        { "int", "k", null, "null (nothing is saved under this name)" },
        { "date", "never written", null, "null (nothing is saved under this name)" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_mismatched_read_raises_the_fixed_message_naming_key_and_stored_type(string kind, string key, object? stored, string typeName)
    {
        using var world = SaveWorld.Launch(folder.Path);
        SaveManager.SetData("k", stored);

        // Assert.Throws accepts only this exact type, so a bare InvalidCastException or
        // NullReferenceException would fail the test.
        var e = Assert.Throws<Exception>(() => Read(kind, key));

        var fixedPart = "Error converting saved value to the correct saved data " + key + " is saved as a type " + typeName + Tail;
        Assert.StartsWith(fixedPart, e.Message);
        Assert.Contains("SaveDataGeneric", e.Message[fixedPart.Length..]); // the trace of the failed conversion
        // A failed read must leave the stored value in place.
        Assert.Equal(stored, SaveManager.GetData("k"));
    }

    [Fact]
    public void Handles_read_their_own_kind_and_records_by_reference()
    {
        using var world = SaveWorld.Launch(folder.Path);
        var date = new DateTime(2020, 4, 20, 0, 0, 0, DateTimeKind.Local);
        new SaveDataGeneric<int>("i").Value = 5;
        new SaveDataGeneric<float>("f").Value = 0.16428572f;
        new SaveDataGeneric<DateTime>("d").Value = date;
        var derived = new DerivedRecord { count = 2 };
        new SaveDataGeneric<DerivedRecord>("r").Value = derived;

        // Reads through new handles, which shows that the value lives in the store under its key
        // and not in the handle that wrote it.
        Assert.Equal(5, new SaveDataGeneric<int>("i").Value);
        Assert.Equal(0.16428572f, new SaveDataGeneric<float>("f").Value);
        Assert.Equal(date, new SaveDataGeneric<DateTime>("d").Value);
        Assert.Same(derived, new SaveDataGeneric<ExampleClass>("r").Value); // a derived class reads through its base
        // For a class, an absent key reads as null, unlike int and DateTime, where it raises the
        // error.
        Assert.Null(new SaveDataGeneric<ExampleClass>("nothing here").Value);
        Assert.Throws<Exception>(() => new SaveDataGeneric<float>("i").Value);
    }

    [Fact]
    public void A_default_is_written_only_where_the_store_holds_nothing()
    {
        using var world = SaveWorld.Launch(folder.Path);
        SaveManager.SetData("held", 7);
        SaveManager.SetData("stored null", null);

        Assert.Equal(7, new SaveDataGeneric<int>("held", 1).Value);
        // A stored null counts as nothing held, so the default 1 replaces it, just as for a key
        // never used.
        Assert.Equal(1, new SaveDataGeneric<int>("stored null", 1).Value);
        Assert.Equal(1, new SaveDataGeneric<int>("fresh", 1).Value);
        // A default of another kind leaves a held value alone too.
        Assert.Equal(7, SaveManager.GetData(new SaveDataGeneric<float>("held", 2f).name));
    }

    [Fact]
    public void The_example_shows_defaults_first_then_what_the_last_launch_left()
    {
        using (var first = SaveWorld.Launch(folder.Path))
        {
            first.Host.CreateObject("Save Example").AddComponent<SaveExample>();
            // The example logs its values during this step. Contains on a list compares whole
            // entries, so "intTest: 1" would not match "intTest: 10".
            first.Host.Step();
            Assert.Contains("intTest: 1", first.Log);
            Assert.Contains("float test: 69.87", first.Log);
            Assert.Contains("example test: v: 4 test: haha", first.Log);
            Assert.Contains(first.Log, l => l.StartsWith("date test: "));
            first.Host.Quit();
        }
        // The int equals the launch number, 2 and then 3, so each launch must build on the value
        // saved by the one before. The other values stay the same from the second launch on.
        for (var launch = 2; launch <= 3; launch++)
        {
            using var again = SaveWorld.Launch(folder.Path);
            again.Host.CreateObject("Save Example").AddComponent<SaveExample>();
            again.Host.Step();
            Assert.Contains("intTest: " + launch, again.Log);
            // The nearest float prints in full as 0.16428572; the log is expected to show it with
            // seven digits.
            Assert.Contains("float test: 0.1642857", again.Log);
            Assert.Contains("date test: " + new DateTime(2020, 4, 20), again.Log);
            Assert.Contains("example test: v: 999 test: hoho", again.Log);
            again.Host.Quit();
        }
    }
}
