/*
 * Tests the byte format of the store: StoreWriter.Encode turns a Data into bytes, and
 * StoreReader.Decode must give back the same values or throw a SaveFileException. The first tests
 * make round trips and pin the exact bytes of an empty store. The later ones cut, corrupt or patch
 * encoded bytes, or build streams by hand through Hostile, to hold the reader to its allowed types
 * and its limits on depth, record count, size and memory. No game is launched, so the class needs
 * no shared collection.
 */
using System.Text;
using SaveManagement;
using SaveManagment.Examples;

namespace Pounce.Game.Tests.Save;

/// <summary>A record of the tests' own, derived from the example's: another library, base fields.</summary>
[Storable]
public class DerivedRecord : ExampleClass
{
    public int count;
    public DateTime when;

    /// <summary>
    /// Lets the tests write new DerivedRecord { ... } and set the inherited v and test beside the
    /// two fields declared here.
    /// </summary>
    public DerivedRecord() : base(0, "") { }
}

public class StoreCodecTests
{
    /// <summary>
    /// Keeps the entries in the order given, which the tests rely on when they look values up by
    /// index.
    /// </summary>
    private static Data Store(params (string Key, object? Value)[] entries) =>
        new(entries.Select(e => new SaveData(e.Key, e.Value)).ToArray());

    private static Data RoundTrip(Data data, bool inline) => StoreReader.Decode(StoreWriter.Encode(data, inline));

    /// <summary>
    /// Gives 40 cases: 20 values, each with inline off and on. Among them are a NaN with its own
    /// bit pattern, a date with a tick count that is no whole millisecond, dates of all three
    /// kinds, and a 300 character text, whose length no longer fits the single prefix byte that
    /// serves up to 127.
    /// </summary>
    public static TheoryData<object?, bool> Values()
    {
        var data = new TheoryData<object?, bool>();
        object?[] values =
        [
            0, -1, int.MaxValue, int.MinValue,
            772.09f, -0f, float.Epsilon, float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234), float.NegativeInfinity,
            new DateTime(2020, 4, 20, 0, 0, 0, DateTimeKind.Local), new DateTime(638_000_000_000_000_123, DateTimeKind.Utc),
            new DateTime(2001, 2, 3), DateTime.MinValue, DateTime.MaxValue,
            "", "haha", "naïve ☃ 猫 🐈", new string('x', 300),
            null,
        ];
        foreach (var v in values)
        {
            data.Add(v, false);
            data.Add(v, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_kind_comes_back_exactly(object? value, bool inline)
    {
        // The entries on either side catch a value that is written or read with the wrong number
        // of bytes, since the one after it would then be misread.
        var back = RoundTrip(Store(("before", 7), ("k", value), ("after", "end")), inline).savedObjectsArray;

        Assert.Equal(["before", "k", "after"], back.Select(e => e.Key));
        Assert.Equal(7, back[0].Value);
        Assert.Equal("end", back[2].Value);
        switch (value)
        {
            case float f:
                Assert.IsType<float>(back[1].Value);
                // Compared as bits because == cannot do it: -0f equals 0f, and NaN equals nothing,
                // so a lost sign or NaN pattern would go unseen or a good one would fail.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)back[1].Value!));
                break;
            case DateTime d:
                var got = Assert.IsType<DateTime>(back[1].Value);
                // DateTime equality looks at ticks alone, so the kind needs its own check.
                Assert.Equal(d.Ticks, got.Ticks);
                Assert.Equal(d.Kind, got.Kind);
                break;
            default:
                Assert.Equal(value, back[1].Value);
                if (value != null) Assert.IsType(value.GetType(), back[1].Value);
                break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Records_keep_their_fields_their_class_and_their_sharing(bool inline)
    {
        var shared = new ExampleClass(999, "hoho");
        var derived = new DerivedRecord { v = 1.5f, test = "base part", count = -3, when = new DateTime(2020, 4, 20) };
        // The same object sits under "a" and "c", to be written once and referred to again, while
        // "b" is a separate object of the same class. The last record has a null text, which must
        // not come back as an empty one.
        var data = Store(("a", shared), ("b", new ExampleClass(4, "haha")), ("c", shared), ("d", derived), ("e", new ExampleClass(0, null!)));

        var back = RoundTrip(data, inline).savedObjectsArray;

        var a = Assert.IsType<ExampleClass>(back[0].Value);
        Assert.Equal((999f, "hoho"), (a.v, a.test));
        var b = Assert.IsType<ExampleClass>(back[1].Value);
        Assert.Equal((4f, "haha"), (b.v, b.test));
        // Same object, not just equal fields: a change made through one key must still show under
        // the other after loading.
        Assert.Same(a, back[2].Value);
        var d = Assert.IsType<DerivedRecord>(back[3].Value);
        Assert.Equal((1.5f, "base part", -3, new DateTime(2020, 4, 20)), (d.v, d.test, d.count, d.when));
        Assert.Null(Assert.IsType<ExampleClass>(back[4].Value).test);
    }

    /// <summary>
    /// Pins the layout itself. A round trip would still pass if writer and reader changed together,
    /// but files already saved would then no longer load.
    /// </summary>
    [Fact]
    public void The_empty_store_is_exactly_these_bytes()
    {
        var expected = new List<byte>();
        void Bytes(params byte[] b) => expected.AddRange(b);
        void Int(int i) => expected.AddRange(BitConverter.GetBytes(i));
        void Text(string s)
        {
            var utf8 = Encoding.UTF8.GetBytes(s);
            // Lengths are stored seven bits to a byte, so this helper's single length byte is
            // right only below 128. A longer assembly name would need a second one.
            Assert.True(utf8.Length < 128);
            expected.Add((byte)utf8.Length);
            expected.AddRange(utf8);
        }

        Bytes(0); Int(1); Int(-1); Int(1); Int(0);                          // header: root 1, version 1.0
        Bytes(12); Int(2); Text(typeof(Data).Assembly.FullName!);           // the game's library, id 2
        Bytes(5); Int(1); Text("SaveManagement.Data"); Int(1); Text("savedObjectsArray");
        Bytes(4); Text("SaveManagement.SaveData[]"); Int(2); Int(2);       // member type: class in library 2
        Bytes(9); Int(3);                                                   // reference to the array
        Bytes(7); Int(3); Bytes(0); Int(1); Int(0);                         // single-dimension array, length 0
        Bytes(4); Text("SaveManagement.SaveData"); Int(2);
        Bytes(11);                                                          // end

        // Checked both ways: the writer must produce these bytes and the reader must accept them.
        Assert.Equal(expected.ToArray(), StoreWriter.Encode(Store()));
        Assert.Empty(StoreReader.Decode(expected.ToArray()).savedObjectsArray);
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        var big = StoreWriter.Encode(Store(("one", 1), ("two", "a long text that makes the old file longer"), ("three", 3f)));
        var small = StoreWriter.Encode(Store(("one", 2)));
        // Imitates a short store written over a longer one without cutting the file: the tail of
        // the old one stays behind the new end record. The first store has to be the longer, or
        // CopyTo throws.
        var overwrittenInPlace = big.ToArray();
        small.CopyTo(overwrittenInPlace, 0);

        var back = StoreReader.Decode(overwrittenInPlace).savedObjectsArray;

        Assert.Equal(2, Assert.Single(back).Value);
    }

    [Fact]
    public void A_truncated_file_is_damaged_at_every_length()
    {
        var bytes = StoreWriter.Encode(Store(("int test", 2), ("float test", 0.16428572f), ("date test", new DateTime(2020, 4, 20)),
            ("text", "hello"), ("none", null), ("customclass test", new ExampleClass(999, "hoho"))));
        // Starts at 1 because a file of length zero is what a wipe leaves, and a launch takes that
        // as an empty store. The last round drops just the final byte, the end record, and that
        // must count as damage too.
        for (var length = 1; length < bytes.Length; length++)
        {
            var e = Assert.Throws<SaveFileException>(() => StoreReader.Decode(bytes[..length]));
            Assert.True(e.IsDamaged);
            Assert.StartsWith("SaveData.dat is damaged (", e.Message);
        }
    }

    [Fact]
    public void Random_corruption_either_decodes_to_allowed_values_or_is_damaged()
    {
        var original = StoreWriter.Encode(Store(("int test", 2), ("float test", 0.5f), ("date test", new DateTime(2020, 4, 20)),
            ("text", "hello"), ("none", null), ("a", new ExampleClass(1, "x")), ("b", new DerivedRecord { count = 5 })));
        // The fixed seed repeats the same 5000 rounds on each run, so a failure can be reproduced.
        var random = new Random(20261222);
        var decoded = 0;
        for (var round = 0; round < 5000; round++)
        {
            var bytes = original.ToArray();
            var flips = random.Next(1, 4);
            for (var i = 0; i < flips; i++)
            {
                var at = random.Next(bytes.Length);
                // One of three changes with equal chance: a random byte, one flipped bit, or 0xFF,
                // which makes lengths and counts huge or negative. One round in ten is also cut
                // short.
                bytes[at] = random.Next(3) switch { 0 => (byte)random.Next(256), 1 => (byte)(bytes[at] ^ (1 << random.Next(8))), _ => 0xFF };
            }
            if (random.Next(10) == 0) bytes = bytes[..random.Next(1, bytes.Length)];
            try
            {
                var data = StoreReader.Decode(bytes);
                decoded++;
                // Damage may change a value unnoticed, say 2 into 3, and that is accepted. What
                // must hold is that no other type gets out and that no exception but
                // SaveFileException does. DerivedRecord passes as an ExampleClass.
                foreach (var entry in data.savedObjectsArray)
                    Assert.True(entry.Value is null or int or float or DateTime or string or ExampleClass, entry.Value?.GetType().FullName);
            }
            catch (SaveFileException)
            {
            }
        }
        // Both outcomes must occur at least once, otherwise the loop would have tested only one of
        // them.
        Assert.InRange(decoded, 1, 4999);
    }

    public static TheoryData<string, string, string, string> Forgeries() => new()
    {
        // A value kind the store does not hold (Int32 turned into UInt32, same size).
        { "int", "\u0008\u0008", "\u0008\u000F", "System.UInt32" },
        // A class the game does not declare storable.
        { "record", "SaveManagment.Examples.ExampleClass", "SaveManagment.Examples.ExampleClasz", "not a class the game stores" },
        // A root of another class.
        { "root", "SaveManagement.Data", "SaveManagement.Date", "not a SaveManagement.Data" },
        // An entry of another class.
        { "entry", "SaveManagement.SaveData\u0002\u0000\u0000\u0000\u0003Key", "SaveManagement.SaveDota\u0002\u0000\u0000\u0000\u0003Key", "not a SaveManagement.SaveData" },
        // A record member that is no field of the class.
        { "record", "\u0004test", "\u0004tost", "has no field tost" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Anything_off_the_allow_list_makes_the_file_damaged(string sample, string find, string replace, string reason)
    {
        object value = sample switch { "int" => 5, _ => new ExampleClass(1, "x") };
        var bytes = StoreWriter.Encode(Store(("k", value)));
        var forged = Patch(bytes, find, replace);

        var e = Assert.Throws<SaveFileException>(() => StoreReader.Decode(forged));

        Assert.Contains(reason, e.Message);
    }

    /// <summary>A stream of a store's opening and then <paramref name="body"/> as the value of savedObjectsArray.</summary>
    private static byte[] Hostile(Action<BinaryWriter> body)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // Matches the opening of the empty store above, except that savedObjectsArray is declared
        // with type code 2 in place of a class, so the body may put a record of any kind there.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Game");
        w.Write((byte)5); w.Write(1); w.Write("SaveManagement.Data"); w.Write(1); w.Write("savedObjectsArray"); w.Write((byte)2); w.Write(2);
        body(w);
        w.Write((byte)11);
        return stream.ToArray();
    }

    /// <summary>Records nested <paramref name="levels"/> deep, nine bytes a level: each holds the next as its one member.</summary>
    private static byte[] Nested(int levels) => Hostile(w =>
    {
        // The first record declares the layout under id 3, and the later ones only point to it, at
        // 1 + 4 + 4 = 9 bytes each. The null at the end closes the innermost member.
        w.Write((byte)5); w.Write(3); w.Write("Nest"); w.Write(1); w.Write("inner"); w.Write((byte)2); w.Write(2);
        for (var i = 0; i < levels; i++)
        {
            w.Write((byte)1); w.Write(4 + i); w.Write(3);
        }
        w.Write((byte)10);
    });

    /// <summary>An array of <paramref name="count"/> entries that are all the same reference.</summary>
    private static byte[] Wide(int count) => Hostile(w =>
    {
        // The entries point to object 1, the root, so each costs five bytes in the file but counts
        // as a record.
        w.Write((byte)16); w.Write(3); w.Write(count);
        for (var i = 0; i < count; i++)
        {
            w.Write((byte)9); w.Write(1);
        }
    });

    /// <summary>
    /// The pairs sit on either side of a limit. Root, first record and 30 levels make 32 deep,
    /// which passes the depth check, and 31 make 33. Likewise MaxRecords - 4 entries plus four
    /// other records reach the limit exactly, and one more exceeds it. The array of int.MaxValue
    /// entries has none behind it, so its length must not be trusted for an allocation.
    /// </summary>
    private static byte[] HostileStore(string shape) => shape switch
    {
        "a million levels, 9 MB" => Nested(1_000_000),
        "31 levels" => Nested(31),
        "30 levels" => Nested(30),
        "a million records side by side" => Wide(1_000_000),
        "one record too many" => Wide(StoreScanner.MaxRecords - 3),
        "as many records as may be" => Wide(StoreScanner.MaxRecords - 4),
        "an array longer than its file" => Hostile(w => { w.Write((byte)15); w.Write(3); w.Write(int.MaxValue); w.Write((byte)8); }),
        "an unknown record" => Hostile(w => w.Write((byte)21)),
        "a layout never declared" => Hostile(w => { w.Write((byte)1); w.Write(3); w.Write(77); }),
        _ => throw new ArgumentException(shape),
    };

    // The streams are built in the test: as theory data, megabytes would travel to the test runner.
    [Theory]
    [InlineData("a million levels, 9 MB", "its records nest more than 32 deep", 1)]
    [InlineData("31 levels", "its records nest more than 32 deep", 1)] // with the root and the first record, 33
    [InlineData("30 levels", "savedObjectsArray is a Nest, not an array of SaveManagement.SaveData", 1)]
    [InlineData("a million records side by side", "it holds more than 100000 records", 1)]
    [InlineData("one record too many", "it holds more than 100000 records", 1)]           // with library, root, array and end
    [InlineData("as many records as may be", "savedObjectsArray is an array of System.Object", 16)]
    [InlineData("an array longer than its file", "it ends before its data does", 1)]
    [InlineData("an unknown record", "it holds a record of unknown kind 21", 1)]
    [InlineData("a layout never declared", "refers to class layout 77", 1)]
    public void A_hostile_store_is_refused_for_little_memory(string shape, string reason, int megabytes)
    {
        var bytes = HostileStore(shape);
        // Read after the stream is built, so its own megabytes do not count. The counter adds up
        // what this thread allocates, including what is already freed, so garbage collection
        // cannot hide a large buffer.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<SaveFileException>(() => StoreReader.Decode(bytes));

        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.IsDamaged, shape);
        Assert.Contains(reason, e.Message);
        // Refused before decoding: almost nothing. At the limits the decoder runs, at a bounded cost.
        Assert.True(spent < megabytes * 1_000_000L, $"{shape}: {spent} bytes spent on refusing it");
    }

    [Fact]
    public void A_store_file_bigger_than_any_save_is_refused_unread()
    {
        using var folder = new TempFolder();
        var path = folder.File("SaveData.dat");
        File.WriteAllBytes(path, StoreWriter.Encode(Store(("k", 1))));
        // Shows that the file loads at its normal size, so the refusal below is due to the added
        // length alone.
        Assert.Equal(1, StoreReader.ReadFile(path).savedObjectsArray.Single().Value);
        // Bytes after the end record do not count, but a file this long is no save.
        using (var stream = new FileStream(path, FileMode.Open)) stream.SetLength(StoreReader.MaxFileSize + 1);

        var e = Assert.Throws<SaveFileException>(() => StoreReader.ReadFile(path));

        Assert.Equal("SaveData.dat is damaged (it is bigger than 16 MB, which no store reaches)", e.Message);
    }

    private static byte[] Patch(byte[] bytes, string find, string replace)
    {
        var f = Encoding.Latin1.GetBytes(find);
        var r = Encoding.Latin1.GetBytes(replace);
        var at = bytes.AsSpan().IndexOf(f);
        Assert.True(at >= 0, $"'{find}' is not in the stream");
        var copy = bytes.ToArray();
        r.CopyTo(copy, at);
        return copy;
    }
}
