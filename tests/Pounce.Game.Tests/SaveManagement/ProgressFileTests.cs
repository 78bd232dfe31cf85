/*
 * Tests how the cat's place, the statistics and the key store go to disk and come back, under
 * several cultures and with damaged, missing, linked or unwritable files. A test prepares files in
 * a temporary folder, launches a world on it, causes saves through Pause, Resume or Quit, and
 * compares file texts, values in memory and log lines. What a launch should find has to be written
 * before it, because the launch reads the files and places the cat. The values are reached through
 * static members, so tests that use them must not overlap.
 */
using System.Numerics;
using SaveManagement;
using Pounce.Host.Platform;

namespace Pounce.Game.Tests.Save;

/// <summary>
/// xUnit runs the tests of one collection one after another; in parallel they would overwrite each
/// other's static save values.
/// </summary>
[Collection("save state")]
public class ProgressFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        GameRecords.ResetForTests();
        folder.Dispose();
    }

    /// <summary>
    /// Each line is judged by itself: a bad or missing one gives its own default, 772.09 for x or
    /// -2.6 for y, and the other line still counts. Values are accepted up to 1,000,000 either way,
    /// that limit included, so 1000001 is refused. An empty last argument means that the log must
    /// not mention the file; a missing line is not reported, a damaged one is.
    /// </summary>
    [Theory]
    [InlineData("en-US", "5\n-7.25\n", 5f, -7.25f, "")]
    [InlineData("en-US", "12.5\n", 12.5f, -2.6f, "")]                        // one line: y falls back
    [InlineData("en-US", "", 772.09f, -2.6f, "")]                            // empty file stores nothing
    [InlineData("en-US", "  1,234.5 \r\n-1E-05\nextra\n", 1234.5f, -1e-5f, "")] // white space, groups, exponent, CRLF, more lines
    [InlineData("en-US", "abc\n3\n", 772.09f, 3f, "CatData.dat line 1")]     // a damaged line keeps the default
    [InlineData("en-US", "3\n\n", 3f, -2.6f, "CatData.dat line 2")]
    [InlineData("en-US", "NaN\n3\n", 772.09f, 3f, "CatData.dat line 1")]     // numbers that are no place in the tower
    [InlineData("en-US", "3\nInfinity\n", 3f, -2.6f, "CatData.dat line 2")]
    [InlineData("en-US", "-1e30\n3\n", 772.09f, 3f, "CatData.dat line 1")]
    [InlineData("en-US", "3\n1000001\n", 3f, -2.6f, "CatData.dat line 2")]
    [InlineData("en-US", "-1000000\n1e6\n", -1e6f, 1e6f, "")]              // the farthest place still is one
    [InlineData("de-DE", "772,09\n-2,6\n", 772.09f, -2.6f, "")]
    [InlineData("de-DE", "1.234,5\n7\n", 1234.5f, 7f, "")]
    public void The_cat_is_put_where_the_position_file_says(string culture, string content, float x, float y, string logged)
    {
        // Set before the launch because the numbers are read by the current culture. Being
        // declared first, it is also disposed last, after the world.
        using var _ = new CultureScope(culture);
        File.WriteAllText(folder.File("CatData.dat"), content);

        using var world = SaveWorld.Launch(folder.Path);

        Assert.Equal(new Vector3(x, y, 0), world.Cat.Position);
        Assert.Equal(new Vector3(x, y, 0), CatData.pos);
        if (logged == "") Assert.DoesNotContain(world.Log, l => l.Contains("CatData.dat"));
        else Assert.Single(world.Log, l => l.Contains(logged) && l.Contains("is not a place in the tower"));
    }

    /// <summary>A small level: a floor and two walls from x 760 to 780, y -10 to 100, and its end area at the top.</summary>
    private static void Level(Pounce.Host.GameHost host)
    {
        // The position is the centre of the box: the left wall at x 760.5 and 1 wide covers 760 to
        // 761, and at y 45 and 110 high it covers -10 to 100.
        void Box(string name, float x, float y, float w, float h, string tag = "", bool trigger = false)
        {
            var o = host.CreateObject(name, new Vector3(x, y, 0));
            o.Tag = tag;
            o.AddComponent(new Pounce.Host.Physics.BoxCollider { Size = new Vector2(w, h), IsTrigger = trigger });
        }
        Box("Floor", 770, -9, 20, 2);
        Box("Left Wall", 760.5f, 45, 1, 110);
        Box("Right Wall", 779.5f, 45, 1, 110);
        Box("Summit", 770, 95, 4, 2, "End", trigger: true);
        Box("Fall Catcher", 770, -500, 400, 100, trigger: true); // an area far below: not the level's extent
    }

    /// <summary>
    /// With a level present the place is judged as a whole: in "772" and "0,605" the x alone would
    /// do, but y reads as 605, far above the top at 100, and both coordinates go back to the
    /// default. The margin lets 101.5 pass. The end area spans x 768 to 772 and y 94 to 96, so 771,
    /// 95.5 lies in it and would put the cat at the finish.
    /// </summary>
    [Theory]
    [InlineData("en-US", "772.09\n5\n", 772.09f, 5f, "")]
    [InlineData("en-US", "761\n101.5\n", 761f, 101.5f, "")]                  // a little room around the shapes
    [InlineData("de-DE", "772,09\n5\n", 772.09f, 5f, "")]
    [InlineData("en-US", "772\n0,605\n", 772.09f, -2.6f, "outside the level")] // a decimal comma read here as a group: y 605
    [InlineData("de-DE", "772.09\n5\n", 772.09f, -2.6f, "outside the level")]   // a decimal point read there as a group: x 77209
    [InlineData("en-US", "772\n-300\n", 772.09f, -2.6f, "outside the level")]
    [InlineData("en-US", "771\n95.5\n", 772.09f, -2.6f, "\"End\" area")]     // a finished climb
    public void A_saved_place_is_taken_only_inside_the_level_and_outside_its_end(string culture, string content, float x, float y, string logged)
    {
        using var _ = new CultureScope(culture);
        File.WriteAllText(folder.File("CatData.dat"), content);

        using var world = SaveWorld.Launch(folder.Path, level: Level);

        Assert.Equal(new Vector3(x, y, 0), world.Cat.Position);
        if (logged == "") Assert.DoesNotContain(world.Log, l => l.Contains("CatData.dat"));
        else Assert.Contains(logged, Assert.Single(world.Log, l => l.Contains("CatData.dat"))); // one line says it all
    }

    /// <summary>
    /// These texts are valid numbers in both readings, so they are not refused as damaged; the log
    /// names the file, the line, the value taken and the other one. For "0,605" under en-US that is
    /// 605 taken and 0.605 as the alternative, the latter shown with a point whatever the culture.
    /// </summary>
    [Theory]
    [InlineData("en-US", "CatData.dat", "772\n0,605\n", "line 2 \"0,605\" reads 605", "0.605")]
    [InlineData("de-DE", "CatData.dat", "772.09\n1\n", "line 1 \"772.09\" reads 77209", "772.09")]
    [InlineData("en-US", "UnlockData.dat", "1\n2\n12,5\n", "UnlockData.dat line 3 (\"12,5\") reads 125", "12.5")]
    public void A_number_that_reads_otherwise_with_the_other_decimal_separator_is_named(string culture, string file, string content, string named, string other)
    {
        using var _ = new CultureScope(culture);
        File.WriteAllText(folder.File(file), content);

        using var world = SaveWorld.Launch(folder.Path);
        // Asks for a statistic so that UnlockData.dat has surely been read before the log is
        // searched.
        Unlockdata.getTotalTimeStat();

        var line = Assert.Single(world.Log, l => l.Contains("decimal separator"));
        Assert.Contains(named, line);
        Assert.Contains("but " + other + " with the other", line);
    }

    [Theory]
    [InlineData("en-US", "5\n10\n100\n7\n")]
    [InlineData("de-DE", "5\n10,5\n100,25\n7\n")]
    [InlineData("en-US", "5\n10\n100\n")] // the older three lines: the launch's count stands for the climb's
    public void A_quit_before_the_clock_has_taken_up_the_time_keeps_the_saved_climb(string culture, string content)
    {
        using var _ = new CultureScope(culture);
        File.WriteAllText(folder.File("UnlockData.dat"), content);
        var stored = content.Split('\n');

        // The first world must be closed before the second launch below, which stands for the
        // player coming back.
        using (var world = SaveWorld.Launch(folder.Path))
            world.Host.Quit(); // nothing has read the time yet: no timer, no cat frame

        var lines = File.ReadAllLines(folder.File("UnlockData.dat"));
        Assert.Equal(stored[2], lines[2]);
        Assert.Equal(stored.Length > 4 ? stored[3] : stored[0], lines[3]);
        using var again = SaveWorld.Launch(folder.Path);
        Assert.Equal(float.Parse(stored[2], System.Globalization.CultureInfo.CurrentCulture), Unlockdata.getTotalTimeStat());
    }

    /// <summary>
    /// Numbers are written with up to seven significant digits in the current culture: 12345678
    /// becomes 1.234568E+07, or 1,234568E+07 under de-DE. Small values switch to an exponent,
    /// 0.0001234 does not yet, and negative zero keeps its sign.
    /// </summary>
    [Theory]
    [InlineData("en-US", 772.09f, -2.6f, "772.09\n-2.6\n")]
    [InlineData("en-US", 2f, 12345678f, "2\n1.234568E+07\n")]
    [InlineData("en-US", 0.00001f, -0f, "1E-05\n-0\n")]
    [InlineData("en-US", 123456.7f, 0.0001234f, "123456.7\n0.0001234\n")]
    [InlineData("de-DE", 772.09f, -2.6f, "772,09\n-2,6\n")]
    [InlineData("de-DE", 1.5e-7f, 12345678f, "1,5E-07\n1,234568E+07\n")]
    public void The_position_is_written_in_the_general_format_and_reads_back(string culture, float x, float y, string expected)
    {
        using var _ = new CultureScope(culture);
        using (var world = SaveWorld.Launch(folder.Path))
        {
            // The z of 3 is there to be lost: the file has lines for x and y only, and the next
            // launch puts the cat at z 0.
            world.Cat.Position = new Vector3(x, y, 3);
            world.Host.Pause();
            Assert.Equal(expected, world.Text("CatData.dat"));
        }
        using var again = SaveWorld.Launch(folder.Path);
        // Compared with the written text, not with the x passed in, because rounding to the
        // written digits is allowed.
        Assert.Equal(float.Parse(expected.Split('\n')[0], System.Globalization.CultureInfo.CurrentCulture), again.Cat.Position.X);
        Assert.Equal(0, again.Cat.Position.Z);
    }

    /// <summary>
    /// Lines are independent here too: one that cannot be used leaves the value in memory, 0 after
    /// a launch, and the following lines are still read. The jump count must be a whole number that
    /// fits an int, so "3.0" and 99999999999 are refused. NaN, infinities and huge values are
    /// refused for height and time, and time may not be negative. Where several lines are bad, the
    /// row names just one of them to look for.
    /// </summary>
    [Theory]
    [InlineData("en-US", "3\n4.5\n12.5\n", 3, 4.5f, 12.5f, "")]
    [InlineData("en-US", "3\n4.5\n", 3, 4.5f, 0f, "")]                    // two lines: the time stays in memory (0)
    [InlineData("en-US", "3\n4.5\n12.5\n99\nmore\n", 3, 4.5f, 12.5f, "")] // a fifth line is ignored
    [InlineData("en-US", " +3 \n1,000.5\n-0\n", 3, 1000.5f, 0f, "")]
    [InlineData("en-US", "3.0\n4.5\n12.5\n", 0, 4.5f, 12.5f, "UnlockData.dat line 1")] // not an integer
    [InlineData("en-US", "99999999999\nx\n12.5\n", 0, 0f, 12.5f, "UnlockData.dat line 1")]
    [InlineData("en-US", "1\n2\n#\n", 1, 2f, 0f, "UnlockData.dat line 3")]
    [InlineData("en-US", "1\nNaN\n-Infinity\n", 1, 0f, 0f, "UnlockData.dat line 2")]
    [InlineData("en-US", "1\n1e30\n5\n", 1, 0f, 5f, "UnlockData.dat line 2")]
    [InlineData("en-US", "1\n2\n-5\n", 1, 2f, 0f, "UnlockData.dat line 3")]     // a time before the start
    [InlineData("en-US", "1\n2\n1e10\n", 1, 2f, 0f, "UnlockData.dat line 3")]
    [InlineData("de-DE", "3\n4,5\n12,5\n", 3, 4.5f, 12.5f, "")]
    [InlineData("en-US", "3\n4.5\n12.5\n-2\n", 3, 4.5f, 12.5f, "UnlockData.dat line 4")] // the climb's jumps, below zero
    public void The_statistics_getters_read_their_line_or_keep_memory(string culture, string content, int jumps, float height, float time, string logged)
    {
        using var _ = new CultureScope(culture);
        File.WriteAllText(folder.File("UnlockData.dat"), content);
        using var world = SaveWorld.Launch(folder.Path);

        Assert.Equal(jumps, Unlockdata.getTotalJumpCountStat());
        Assert.Equal(height, Unlockdata.getMaxHeightStat());
        Assert.Equal(time, Unlockdata.getTotalTimeStat());
        Assert.Equal(folder.Path + "/UnlockData.dat", Unlockdata.Filepath);
        if (logged == "") Assert.DoesNotContain(world.Log, l => l.Contains("UnlockData.dat"));
        else Assert.Single(world.Log, l => l.Contains(logged)); // named once, though the launch took the file in first
    }

    [Theory]
    [InlineData("en-US", "3\n4.5\n12.5\n8\n")]
    [InlineData("de-DE", "3\n4,5\n12,5\n8\n")]
    public void The_statistics_file_holds_four_lines_and_drops_extra_ones(string culture, string expected)
    {
        using var _ = new CultureScope(culture);
        File.WriteAllText(folder.File("UnlockData.dat"), "1\n1\n1\n1\nextra line\n");
        // The launch comes before the assignment, as reading the file would otherwise replace the
        // values set here.
        using var world = SaveWorld.Launch(folder.Path);
        (Unlockdata.totalJumpCountStat, Unlockdata.maxHeightStat, Unlockdata.totalTimeStat, Unlockdata.climbJumpCountStat) = (3, 4.5f, 12.5f, 8);

        Unlockdata.UpdateFile();

        Assert.Equal(expected, world.Text("UnlockData.dat"));
    }

    /// <summary>
    /// After the four numbers come a fifth line, empty or "won", a sixth with the jumps since the
    /// last zone, and from the seventh on one zone per line: name, clock and jumps, parted by tabs.
    /// The fields are taken from the end, so a name may contain tabs itself. A bad sixth line
    /// counts as 0 and does not cost the zones after it.
    /// </summary>
    [Theory]
    [InlineData("1\n2\n3\n4\n\n2\nThe Doorstep\t01.53\t1\nThe Dotted Line\t07.31\t4\n", "The Doorstep|01.53|1;The Dotted Line|07.31|4", 2, "")]
    [InlineData("1\n2\n3\n4\n\n0\nA\tB\tC\t01:02.03\t0\n", "A\tB\tC|01:02.03|0", 0, "")] // the name is all before the last two fields
    [InlineData("1\n2\n3\n4\n\nx\nThe Doorstep\t01.53\t1\n", "The Doorstep|01.53|1", 0, "UnlockData.dat line 6")]
    [InlineData("1\n2\n3\n4\n\n1\nThe Doorstep 01.53 1\nThe Dotted Line\t07.31\t-1\n\t07.31\t1\nThe Brick Flue\t12.30\t3\n", "The Brick Flue|12.30|3", 1,
        "UnlockData.dat line 7;UnlockData.dat line 8;UnlockData.dat line 9")]
    [InlineData("1\n2\n3\n4\n\n0\n\t1\nThe Doorstep\t\t1\n\nThe Brick Flue\t12.30\t3\n", "The Brick Flue|12.30|3", 0,
        "UnlockData.dat line 7;UnlockData.dat line 8")] // no name, no clock; an empty line is passed over
    [InlineData("1\n2\n3\n4\nwon\n1\nThe Doorstep\t01.53\t1\n", "", 0, "")] // a won climb starts again: its zones are not taken
    public void The_zones_of_a_climb_under_way_are_read_back_and_a_line_that_is_none_is_named_and_left_out(string content, string zones, int since, string logged)
    {
        using var _ = new CultureScope("en-US");
        File.WriteAllText(folder.File("UnlockData.dat"), content);
        using var world = SaveWorld.Launch(folder.Path);
        Unlockdata.getClimbJumpCountStat();

        Assert.Equal(zones, string.Join(";", Unlockdata.climbZonesStat.Select(z => $"{z.Zone}|{z.Clock}|{z.Jumps}")));
        Assert.Equal(since, Unlockdata.zoneJumpCountStat);
        var named = world.Log.Where(l => l.Contains("UnlockData.dat line")).ToArray();
        Assert.Equal(logged.Split(';', StringSplitOptions.RemoveEmptyEntries), named.Select(l => l[l.IndexOf("UnlockData.dat line", StringComparison.Ordinal)..][..21]));

        // Written back as read, the lines that were none left out, and read again the same.
        if (content.Contains("won")) return;
        Unlockdata.UpdateFile();
        var written = world.Text("UnlockData.dat")!.Split('\n');
        // Pieces 2 to 5 are the climb's time, its jumps, the empty line that stands for "not won",
        // and the jumps since the last zone.
        Assert.Equal(["3", "4", "", since.ToString()], written[2..6]); // the launch's own two lines start at zero
        // Seven pieces are not zones: the six lines before them and the empty piece after the last
        // line break.
        Assert.Equal(Unlockdata.climbZonesStat.Length, written.Length - 7);
    }

    [Fact]
    public void First_launch_creates_empty_files_and_the_first_write_fills_them()
    {
        using var world = SaveWorld.Launch(folder.Path, new Vector3(1, 1, 0));

        // Start: the cat goes to the default place; the three files exist, empty.
        Assert.Equal(new Vector3(772.09f, -2.6f, 0), world.Cat.Position);
        Assert.Equal("", world.Text("CatData.dat"));
        Assert.Equal("", world.Text("SaveData.dat"));
        Assert.Equal("", world.Text("UnlockData.dat"));
        Assert.Equal(0, Unlockdata.getTotalTimeStat());

        // Set after the getter has run, so that the quit writes this value as the time already
        // taken up.
        Unlockdata.totalTimeStat = 12.5f;
        world.Host.Quit();
        Assert.Equal("772.09\n-2.6\n", world.Text("CatData.dat"));
        Assert.Equal("0\n0\n12.5\n0\n", world.Text("UnlockData.dat"));
        // A store without entries is still an encoded empty array once it has been written, unlike
        // the zero-byte file that the launch made.
        Assert.Equal(StoreWriter.Encode(new Data(Array.Empty<SaveData>())), File.ReadAllBytes(world.PathOf("SaveData.dat")));
        Assert.DoesNotContain(world.Log, l => l.StartsWith("Warning") || l.StartsWith("Error"));
    }

    [Fact]
    public void A_statistics_file_missing_at_a_write_is_only_created_and_filled_by_the_next()
    {
        using var world = SaveWorld.Launch(folder.Path);
        File.Delete(world.PathOf("UnlockData.dat"));
        Unlockdata.totalTimeStat = 3f;

        // The first save finds no file and only makes an empty one. The 3 stays in memory, and the
        // save on Resume finds the file and writes it.
        world.Host.Pause();
        Assert.Equal("", world.Text("UnlockData.dat"));
        world.Host.Resume();
        Assert.Equal("0\n0\n3\n0\n", world.Text("UnlockData.dat"));
    }

    [Fact]
    public void A_folder_that_refuses_the_position_file_leaves_the_cat_where_it_is()
    {
        // A directory in the file's place makes every create and write fail, as a read-only folder would.
        Directory.CreateDirectory(folder.File("CatData.dat"));
        using var world = SaveWorld.Launch(folder.Path);
        world.Cat.Position = new Vector3(5, 6, 0);

        world.Host.Pause();

        Assert.Equal(new Vector3(5, 6, 0), world.Cat.Position);
        Assert.Contains(world.Log, l => l.Contains("CatData.dat could not be"));
    }

    [Fact]
    public void A_position_file_deleted_while_playing_sends_the_cat_to_the_start_until_the_next_launch()
    {
        using var world = SaveWorld.Launch(folder.Path);
        world.Cat.Position = new Vector3(5, 6, 0);
        File.Delete(world.PathOf("CatData.dat"));

        // The save finds no position file, moves the cat to the default place and does not make
        // the file again. This differs from the statistics file, which a save does create anew.
        world.Host.Pause();

        Assert.Equal(new Vector3(772.09f, -2.6f, 0), world.Cat.Position);
        Assert.False(File.Exists(world.PathOf("CatData.dat")));
    }

    [Fact]
    public void Without_a_player_the_position_file_is_left_as_it_is()
    {
        File.WriteAllText(folder.File("CatData.dat"), "5\n6\n");
        using var world = SaveWorld.Launch(folder.Path);
        world.Host.Objects.Destroy(world.Cat);
        world.Host.Step();
        // The static reference is cleared as well as the object destroyed, so the save can find a
        // player neither there nor by its tag.
        CatData.Player = null;

        world.Host.Pause();

        Assert.Equal("5\n6\n", world.Text("CatData.dat"));
        Assert.Contains(world.Log, l => l.Contains("no object tagged \"Player\"") && l.Contains("CatData.dat is left as it is"));
    }

    [Fact]
    public void A_failed_write_loses_nothing_says_so_once_and_the_next_write_tries_again()
    {
        using var world = SaveWorld.Launch(folder.Path);
        SaveManager.SetData("k", 1);
        world.Cat.Position = new Vector3(5, 6, 0);
        Unlockdata.totalTimeStat = 3;
        world.Host.Pause();
        var store = File.ReadAllBytes(world.PathOf("SaveData.dat"));

        // A folder in the store file's place refuses every write, even a superuser's.
        File.Delete(world.PathOf("SaveData.dat"));
        // The inner folder x keeps the SaveData.dat folder from being empty, so it cannot be
        // removed or replaced as an empty one could.
        Directory.CreateDirectory(world.PathOf("SaveData.dat/x"));
        SaveManager.SetData("k", 2);
        world.Host.Resume();
        world.Host.Pause();
        world.Host.Resume();
        // Three saves have failed by now, on Resume, Pause and Resume, and they share one error
        // line.
        Assert.Single(world.Log, l => l.StartsWith("Error"));
        Assert.Contains(world.Log, l => l == "Error: SaveData.dat could not be written (it is a folder, not a file); the values stay in memory and each save tries again");

        Directory.Delete(world.PathOf("SaveData.dat"), recursive: true);
        world.Host.Pause();
        // The value 2 was set while writing was impossible; that it arrives now shows that a
        // failed save does not mark it as stored.
        Assert.Equal(2, StoreReader.Decode(File.ReadAllBytes(world.PathOf("SaveData.dat"))).savedObjectsArray.Single().Value);
        Assert.NotEqual(store, File.ReadAllBytes(world.PathOf("SaveData.dat")));
        // Neither the failed saves nor the good one may leave a temporary file behind.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));

        // Working again, the same problem later is worth a line of its own.
        File.Delete(world.PathOf("SaveData.dat"));
        Directory.CreateDirectory(world.PathOf("SaveData.dat/x"));
        world.Host.Resume();
        // The successful save in between has ended the first problem, so the same failure is
        // reported afresh and the count goes from one to two.
        Assert.Equal(2, world.Log.Count(l => l.StartsWith("Error")));
    }

    [Fact]
    public void A_folder_that_takes_no_new_files_is_saved_in_place_and_said_once()
    {
        using var world = SaveWorld.Launch(folder.Path);
        world.Host.Pause();
        // Folders where the temporary files would go stand for a read-only folder whose files
        // can still be written (a superuser passes any permission).
        foreach (var name in new[] { "CatData.dat.tmp", "UnlockData.dat.tmp", "SaveData.dat.tmp" }) Directory.CreateDirectory(folder.File(name));
        File.WriteAllText(world.PathOf("CatData.dat"), "1000\n2000\n3000\n4000\n"); // longer than what comes
        world.Cat.Position = new Vector3(5, 6, 0);
        Unlockdata.totalTimeStat = 3;
        SaveManager.SetData("k", 1);

        world.Host.Resume();
        world.Host.Pause();

        Assert.Equal("5\n6\n", world.Text("CatData.dat"));
        Assert.Equal("0\n0\n3\n0\n", world.Text("UnlockData.dat"));
        Assert.Equal(1, StoreReader.Decode(File.ReadAllBytes(world.PathOf("SaveData.dat"))).savedObjectsArray.Single().Value);
        // Three files over two saves all meet the same obstacle, yet one warning stands for them;
        // it names CatData.dat.
        Assert.Equal(["Warning: no temporary file can be made beside CatData.dat (it is a folder, not a file): the saved files are written over in place, so a crash mid-save can damage one"],
            world.Log.Where(l => l.StartsWith("Error") || l.StartsWith("Warning")));
    }

    [ReadOnlyFolderFact]
    public void A_read_only_folder_keeps_its_files_saved_in_place_and_says_each_problem_once()
    {
        File.WriteAllText(folder.File("CatData.dat"), "5\n6\n");
        File.WriteAllBytes(folder.File("SaveData.dat"), StoreWriter.Encode(new Data([new SaveData("k", 1)])));
        // Both files must be written before this, since afterwards the folder takes no new ones.
        // UnlockData.dat is left out on purpose, to have one file that cannot be made.
        using var readOnly = ReadOnlyFolder.Make(folder.Path);
        Assert.NotNull(readOnly); // the attribute found that this machine can make one

        using var world = SaveWorld.Launch(folder.Path);
        Assert.Equal(new Vector3(5, 6, 0), world.Cat.Position);
        world.Cat.Position = new Vector3(7, 8, 0);
        SaveManager.SetData("k", 2);
        // Six saves in all, so a message repeated per save would show up in the exact list below.
        for (var i = 0; i < 3; i++)
        {
            world.Host.Pause();
            world.Host.Resume();
        }

        Assert.Equal("7\n8\n", world.Text("CatData.dat"));
        Assert.Equal(2, StoreReader.Decode(File.ReadAllBytes(world.PathOf("SaveData.dat"))).savedObjectsArray.Single().Value);
        Assert.False(File.Exists(world.PathOf("UnlockData.dat")));
        // The list is compared in order: the launch misses a file first, and the saves then find
        // that they must write in place.
        Assert.Equal([
            $"Error: data folder {folder.Path} takes no new files (permission denied): the saved files that are missing cannot be made, and the game is not saved until they can",
            "Warning: no temporary file can be made beside CatData.dat (permission denied): the saved files are written over in place, so a crash mid-save can damage one",
        ], world.Log.Where(l => l.StartsWith("Error") || l.StartsWith("Warning")));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_said_once_and_moves_no_cat()
    {
        using var world = SaveWorld.Launch(folder.Path);
        world.Cat.Position = new Vector3(5, 6, 0);
        world.Host.Pause();
        // The contents are kept in memory because the whole folder is deleted next and has to be
        // rebuilt at the end.
        var saved = Directory.GetFiles(folder.Path).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        Directory.Delete(folder.Path, recursive: true);
        File.WriteAllText(folder.Path, "not a folder");
        world.Cat.Position = new Vector3(7, 8, 0);

        for (var i = 0; i < 3; i++)
        {
            world.Host.Resume();
            world.Host.Pause();
        }

        // A missing position file in a usable folder sends the cat to the start; a folder that
        // cannot be used must not, or the player would lose the place to a disk problem.
        Assert.Equal(new Vector3(7, 8, 0), world.Cat.Position);
        var said = Assert.Single(world.Log, l => l.StartsWith("Error") || l.StartsWith("Warning"));
        Assert.Equal($"Error: data folder {folder.Path} cannot be used (it is a file, not a folder): the game is not saved while it cannot be", said);

        // The folder comes back: the next save writes where the cat is now.
        File.Delete(folder.Path);
        Directory.CreateDirectory(folder.Path);
        // The files go back before the next save, because a save that finds the folder without its
        // position file would move the cat to the default place.
        foreach (var (name, bytes) in saved) File.WriteAllBytes(folder.File(name), bytes);
        world.Host.Resume();
        Assert.Equal("7\n8\n", world.Text("CatData.dat"));
    }

    [Fact]
    public void Replacing_a_file_writes_through_its_link_and_keeps_its_permissions()
    {
        // Unix file modes cannot be set on Windows, where SetUnixFileMode throws, so the test ends
        // here.
        if (OperatingSystem.IsWindows()) return;
        using var elsewhere = new TempFolder();
        File.WriteAllText(elsewhere.File("cat.txt"), "1\n2\n");
        File.SetUnixFileMode(elsewhere.File("cat.txt"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        File.CreateSymbolicLink(folder.File("CatData.dat"), elsewhere.File("cat.txt"));
        File.WriteAllText(folder.File("UnlockData.dat"), "");
        // The two files get different modes, so a save that gave both the same default mode would
        // fail at least one of the comparisons below.
        File.SetUnixFileMode(folder.File("UnlockData.dat"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var world = SaveWorld.Launch(folder.Path);
        Assert.Equal(new Vector3(1, 2, 0), world.Cat.Position);
        world.Cat.Position = new Vector3(5, 6, 0);

        world.Host.Pause();

        // A LinkTarget shows that the name is still a link. Renaming a temporary file over it
        // would have left a plain file here and the old text in the other folder.
        Assert.NotNull(new FileInfo(folder.File("CatData.dat")).LinkTarget);
        Assert.Equal("5\n6\n", File.ReadAllText(elsewhere.File("cat.txt")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(elsewhere.File("cat.txt")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File("UnlockData.dat")));
        // Looks in the link's target folder, where a temporary file for the real file would have
        // been left.
        Assert.Empty(Directory.GetFiles(elsewhere.Path, "*.tmp"));
    }
}
